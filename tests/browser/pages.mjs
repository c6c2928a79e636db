// The leaderboard server's pages in a real, headless Chromium (the system's own browser; nothing is
// downloaded). Given a running server and one verified run on it, it checks what a visitor sees:
// the run on the front page with its name as plain text and its waves, the run page's chart drawn,
// every link reachable with the keyboard, no breach of the page policy, no sideways scrolling on a
// phone, and screenshots at a desktop and a phone size.
//
// Usage: node pages.mjs --base http://127.0.0.1:PORT --run RUN-ID --name NAME --waves N [--out DIR]
// The operator page is checked too when STOCKADIA_OPERATOR_TOKEN is set (never on the command line).
// Exits 0 when every check passed; prints one line per failure otherwise.
import { chromium } from "playwright-core";
import { mkdirSync } from "node:fs";
import { join } from "node:path";

function arg(name, fallback) {
  const i = process.argv.indexOf("--" + name);
  return i >= 0 && i + 1 < process.argv.length ? process.argv[i + 1] : fallback;
}

const base = arg("base");
const runId = arg("run");
const name = arg("name");
const waves = arg("waves");
const out = arg("out", "screenshots");
const executablePath = process.env.STOCKADIA_CHROMIUM || "/usr/bin/chromium";
if (!base || !runId || !name || !waves) {
  console.error("usage: node pages.mjs --base URL --run RUN-ID --name NAME --waves N [--out DIR]");
  process.exit(2);
}
mkdirSync(out, { recursive: true });

const failures = [];
const check = (ok, what) => {
  console.log(`${ok ? "ok  " : "FAIL"} ${what}`);
  if (!ok) failures.push(what);
};

const browser = await chromium.launch({ executablePath, headless: true, args: ["--no-sandbox", "--disable-gpu"] });
try {
  const sizes = [
    { label: "desktop", width: 1280, height: 900 },
    { label: "phone", width: 390, height: 844 },
  ];
  for (const size of sizes) {
    const context = await browser.newContext({ viewport: { width: size.width, height: size.height }, deviceScaleFactor: 1 });
    const page = await context.newPage();
    const breaches = [];
    page.on("console", (m) => { if (/Content Security Policy|Refused to/i.test(m.text())) breaches.push(m.text()); });
    page.on("pageerror", (e) => breaches.push("script error: " + e.message));

    // The front page: the run, its name as text, its waves, its link.
    const front = await page.goto(base + "/", { waitUntil: "load" });
    check(front.status() === 200, `${size.label}: / answers 200 (got ${front.status()})`);
    const link = page.locator(`a[href="/runs/${runId}"]`).first();
    check(await link.count() === 1, `${size.label}: / links to /runs/${runId}`);
    check(await link.textContent() === name, `${size.label}: the name shows as its own characters: ${JSON.stringify(await link.textContent())}`);
    check(await page.locator("main td.name b, main td.name script").count() === 0, `${size.label}: the name made no markup`);
    const rowWaves = await link.locator("xpath=ancestor::tr/td[3]").textContent();
    check(rowWaves === waves, `${size.label}: the run's row shows ${waves} waves (got ${rowWaves})`);
    const scripted = await page.locator("time[title]").count();
    check(scripted > 0, `${size.label}: the page's own script ran (dates shown in the reader's zone)`);
    const sideways = await page.evaluate(() => document.documentElement.scrollWidth - window.innerWidth);
    check(sideways <= 1, `${size.label}: / needs no sideways scrolling (${sideways} px too wide)`);
    await page.screenshot({ path: join(out, `front-${size.width}x${size.height}.png`) });
    await page.screenshot({ path: join(out, `front-${size.width}x${size.height}-full.png`), fullPage: true });

    // The run page: its chart is drawn (bars with a size, coloured by the site's sheet).
    await link.click();
    await page.waitForURL(`**/runs/${runId}`);
    const chart = page.locator("figure.chart svg");
    check(await chart.count() === 1, `${size.label}: the run page carries a chart`);
    const box = await chart.boundingBox();
    check(box !== null && box.width > 200 && box.height > 80, `${size.label}: the chart has a size on screen (${box && Math.round(box.width)}x${box && Math.round(box.height)})`);
    const bars = await page.evaluate(() => [...document.querySelectorAll("figure.chart rect.bar")].map((r) => ({
      h: r.getBBox().height, fill: getComputedStyle(r).fill,
    })));
    check(bars.length > 0 && bars.some((b) => b.h > 0), `${size.label}: the chart has bars (${bars.length}, tallest ${Math.max(0, ...bars.map((b) => b.h)).toFixed(1)})`);
    check(bars.every((b) => b.fill && b.fill !== "rgb(0, 0, 0)"), `${size.label}: the bars are coloured by the site's sheet`);
    check(await page.locator("h1 .who").textContent() === name, `${size.label}: the run page shows the name as text`);
    check(await page.locator(`a[href="/runs/${runId}/replay"]`).count() === 1, `${size.label}: the run page offers the replay`);
    const runSideways = await page.evaluate(() => document.documentElement.scrollWidth - window.innerWidth);
    check(runSideways <= 1, `${size.label}: the run page needs no sideways scrolling (${runSideways} px too wide)`);
    await page.screenshot({ path: join(out, `run-${size.width}x${size.height}.png`), fullPage: true });

    // Keyboard: Tab reaches every link of both pages, in order, and shows where it is.
    for (const path of ["/", `/runs/${runId}`]) {
      await page.goto(base + path, { waitUntil: "load" });
      const links = await page.evaluate(() => [...document.querySelectorAll("a[href], summary")].length);
      const reached = new Set();
      let outlined = true;
      for (let i = 0; i < links + 3; i++) {
        await page.keyboard.press("Tab");
        const at = await page.evaluate(() => {
          const e = document.activeElement;
          if (!e || e === document.body) return null;
          const all = [...document.querySelectorAll("a[href], summary")];
          return { index: all.indexOf(e), outline: getComputedStyle(e).outlineStyle };
        });
        if (at && at.index >= 0) {
          reached.add(at.index);
          if (at.outline === "none") outlined = false;
        }
      }
      check(reached.size === links, `${size.label}: Tab reaches all ${links} links of ${path} (reached ${reached.size})`);
      check(outlined, `${size.label}: the focused link of ${path} is outlined`);
    }
    check(breaches.length === 0, `${size.label}: no policy breach or script error${breaches.length ? ": " + breaches.join(" | ") : ""}`);
    await context.close();
  }

  // The operator's page: refused without the token, open with it.
  const token = process.env.STOCKADIA_OPERATOR_TOKEN;
  if (token) {
    // Headless, the browser cannot ask for credentials; its request layer shows the refusal.
    const closed = await browser.newContext();
    const refused = await closed.request.get(base + "/operator");
    check(refused.status() === 401 && /^Basic/.test(refused.headers()["www-authenticate"] || ""), `operator: refused without the token (got ${refused.status()})`);
    await closed.close();
    const open = await browser.newContext({ viewport: { width: 1280, height: 900 }, httpCredentials: { username: "operator", password: token } });
    const op = await open.newPage();
    const res = await op.goto(base + "/operator");
    check(res.status() === 200, `operator: open with the token (got ${res.status()})`);
    check(await op.locator("figure.chart").count() === 2, "operator: hits and rejections a day are charted");
    check(!(await op.content()).includes(token), "operator: the token is not in the page");
    await op.screenshot({ path: join(out, "operator-1280x900.png"), fullPage: true });
    await open.close();
  }
} finally {
  await browser.close();
}
if (failures.length) {
  console.error(`${failures.length} browser check(s) failed`);
  process.exit(1);
}
console.log("every browser check passed; screenshots in " + out);
