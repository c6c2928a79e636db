// Only an improvement: dates are written in UTC by the server; this shows them in the reader's own zone.
"use strict";
document.addEventListener("DOMContentLoaded", () => {
  const day = new Intl.DateTimeFormat(undefined, { year: "numeric", month: "short", day: "numeric" });
  const full = new Intl.DateTimeFormat(undefined, { year: "numeric", month: "short", day: "numeric", hour: "2-digit", minute: "2-digit" });
  for (const t of document.querySelectorAll("time[datetime]")) {
    const at = new Date(t.getAttribute("datetime"));
    if (Number.isNaN(at.getTime())) continue;
    t.title = t.textContent;
    t.textContent = (t.textContent.includes(":") ? full : day).format(at);
  }
});
