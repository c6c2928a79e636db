using System.Numerics;
using Stockadia.Game.Flow;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The settings screen, opened from the pause panel and the main menu: a list of rows (sound, window,
/// frame pacing, UI scale, palette, flashing) and a page of key bindings where an action takes the next
/// key pressed. It has its own canvas that ignores the UI scale, so it always fits the window whole.
/// Other features add their rows with <see cref="AddToggle"/> or <see cref="AddStepper"/> before it shows.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string Title = "SETTINGS";
    public const string KeysTitle = "KEY BINDINGS";
    public const float RowHeight = 60f;

    private static readonly Color Card = new(0.07f, 0.08f, 0.1f, 0.96f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Dim = new(0.7f, 0.7f, 0.68f);
    private static readonly Color ButtonColor = new(0.22f, 0.25f, 0.3f, 1f);
    private static readonly Color OnColor = new(0.2f, 0.55f, 0.3f, 1f);
    private static readonly Color OffColor = new(0.45f, 0.2f, 0.18f, 1f);

    /// <summary>The screen's own canvas (inactive while closed).</summary>
    public Entity? Canvas;
    public Entity? GeneralPage;
    public Entity? KeysPage;
    public UILabel? TitleLB;
    public UILabel? StatusLB;
    public AudioSource? ClickSound;
    /// <summary>Runs after the screen closes (the pause panel comes back).</summary>
    public Action? OnClosed;

    private readonly List<Action> _refresh = new();
    private Entity? _rows;
    private int _rowCount;
    private string? _capturing;
    /// <summary>A key asked for a row that another row holds, waiting for SWAP, TAKE or CANCEL.</summary>
    private (string Action, string Key, Stockadia.Platform.Input.KeyConflict Conflict)? _pending;
    private readonly List<(string Action, UILabel Keys, UILabel Button)> _keyRows = new();
    private IReadOnlyList<Stockadia.Platform.Input.KeyBindingRow> _shownRows = Array.Empty<Stockadia.Platform.Input.KeyBindingRow>();
    private Entity? _keyList;
    // The keys page's bottom bar: BACK and DEFAULT KEYS normally, the choices while a key is asked for.
    private Entity? _pageButtons, _choiceButtons, _swapButton, _takeButton, _clearButton;
    public const float KeyRowHeight = 34f;

    public bool IsOpen => Canvas is { ActiveSelf: true };
    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Capturing => _capturing;
    /// <summary>The key asked for an action that another row holds, waiting for the player's choice, or null.</summary>
    public Stockadia.Platform.Input.KeyConflict? PendingConflict => _pending?.Conflict;
    /// <summary>The frame in which the screen last handled the pause key (so nobody else acts on it too).</summary>
    public static long PauseKeyFrame { get => PauseKeyFrameSlot.Value; set => PauseKeyFrameSlot.Value = value; }
    private static readonly SessionSlot<long> PauseKeyFrameSlot = new(-1);

    /// <summary>The rows of the general page, in order: caption and value text as shown (brought up to date first).</summary>
    public IEnumerable<(string Caption, string Value)> Rows => RefreshedRows();

    private IEnumerable<(string Caption, string Value)> RefreshedRows()
    {
        // This is not an iterator method, so the refresh runs as soon as Rows is read, while the
        // Select below reads the label texts only when the result is enumerated. Before the first
        // row is added _rows is null and the result is empty.
        RefreshAll();
        return _rows?.Children.Select(r => (r.Find("Caption")?.GetComponent<UILabel>()?.Text ?? "", r.Find("Value")?.GetComponent<UILabel>()?.Text ?? ""))
        ?? Enumerable.Empty<(string, string)>();
    }

    public void Open()
    {
        if (Canvas == null) return;
        Canvas.SetActive(true);
        ShowPage(keys: false);
        // Clears a message left over from the last time the screen was open.
        Status("");
    }

    public void Close()
    {
        _capturing = null;
        _pending = null;
        Canvas?.SetActive(false);
        OnClosed?.Invoke();
    }

    public void ShowPage(bool keys)
    {
        _capturing = null;
        _pending = null;
        GeneralPage?.SetActive(!keys);
        KeysPage?.SetActive(keys);
        if (TitleLB != null) TitleLB.Text = keys ? KeysTitle : Title;
        if (keys) RefreshKeys(); else RefreshAll();
    }

    public void RefreshAll() { foreach (var r in _refresh) r(); }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Rt.Input;
        if (_capturing != null)
        {
            var key = input.KeyPressed;
            if (key == null) return;
            PauseKeyFrame = Time.FrameCount;
            string action = _capturing;
            _capturing = null;
            if (key == "Escape") { Status("Kept the old key for " + LabelOf(action) + "."); RefreshKeys(); return; }
            var editor = Rt.Display.KeyBindings;
            if (editor?.ConflictOf(action, key) is { } conflict)
            {
                // The key is another row's: the player chooses, nothing changes until then.
                _pending = (action, key, conflict);
                string rows = string.Join(", ", conflict.Rows);
                string text = $"{conflict.Key} is already {rows}'s key.";
                if (conflict.SwapKey != null) text += $" SWAP gives {rows} {conflict.SwapKey}.";
                if (conflict.CanTake) text += $" TAKE IT leaves {rows} its other keys.";
                if (conflict.SwapKey == null && !conflict.CanTake) text += $" Give {rows} another key first.";
                Status(text + " CANCEL keeps both.");
                RefreshKeys();
                return;
            }
            string message = "Key bindings can be changed in the desktop game.";
            editor?.Rebind(action, key, out message);
            Status(message);
            RefreshKeys();
            return;
        }
        if (input.WasPressed(HelpOverlay.PauseAction))
        {
            PauseKeyFrame = Time.FrameCount;
            if (_pending != null) { CancelChoice(); return; }
            if (KeysPage is { ActiveSelf: true }) ShowPage(keys: false); else Close();
        }
    }

    private void Status(string text) { if (StatusLB != null) StatusLB.Text = text; }

    private void Click()
    {
        // The clip is fetched at the first click, so building the screen doesn't ask the sound
        // bank for it.
        if (ClickSound is { } s && s.Clip == null) s.Clip = Stockadia.Game.Content.Sounds.Bank.UiClick;
        ClickSound?.Play();
    }

    // ------------------------------------------------------------------ rows

    /// <summary>A row with a value and − / + buttons; <paramref name="step"/> gets −1 or +1.</summary>
    public void AddStepper(string caption, Func<string> value, Action<int> step, Func<bool>? enabled = null)
    {
        var row = NewRow(caption, out var valueLB);
        var minus = RowButton(row, "Less", "-", new Vector3(170, 0, 0), 90, () => step(-1));
        var plus = RowButton(row, "More", "+", new Vector3(470, 0, 0), 90, () => step(+1));
        // Text, colour and button state are set together on every refresh, so a row whose
        // condition depends on another setting follows it. Without a condition the row is always
        // enabled.
        _refresh.Add(() =>
        {
            valueLB.Text = value();
            bool on = enabled?.Invoke() ?? true;
            valueLB.Color = on ? Ink : Dim;
            minus.GetComponent<UIButton>()!.IsEnabled = on;
            plus.GetComponent<UIButton>()!.IsEnabled = on;
        });
    }

    /// <summary>A row with an on/off switch; the value shows the state in words.</summary>
    public void AddToggle(string caption, Func<bool> get, Action<bool> set, string onText = "ON", string offText = "OFF")
    {
        var row = NewRow(caption, out var valueLB);
        var button = RowButton(row, "Switch", "", new Vector3(320, 0, 0), 390, () => set(!get()));
        var sprite = button.GetComponent<UISprite>()!;
        var buttonCaption = button.Find("Caption")!.GetComponent<UILabel>()!;
        // The button itself shows the state, so the value label is hidden, but its text is still
        // kept up to date because RefreshedRows reads each row's state from it.
        valueLB.Entity.SetActive(false);
        _refresh.Add(() =>
        {
            bool on = get();
            valueLB.Text = on ? onText : offText;
            buttonCaption.Text = on ? onText : offText;
            sprite.Color = on ? OnColor : OffColor;
        });
    }

    /// <summary>A row that shows the sound switch of one kind with the scene's on/off button and its volume.</summary>
    public void AddSound(string caption, SoundGUI kind)
    {
        var row = NewRow(caption, out var valueLB);
        bool sfx = kind == SoundGUI.SFX;
        float Get() => sfx ? GameSettings.SfxVolume : GameSettings.MusicVolume;
        void Set(float v)
        {
            // Clamps to 0..1 and snaps to tenths, so repeated float steps don't drift: at 1.0 a
            // further + gives 1.1, which is clamped back to 1.0.
            v = MathF.Round(Math.Clamp(v, 0f, 1f) * 10f) / 10f;
            // A mixer in the scene gets the new volume, and without one the setting is written
            // directly. The braces matter: without them the outer else would bind to the inner if.
            // Get reads GameSettings in both cases.
            if (AudioMixerControl.API is { } m) { if (sfx) m.SetSfxVolume(v); else m.SetMusicVolume(v); }
            else if (sfx) GameSettings.SfxVolume = v; else GameSettings.MusicVolume = v;
        }
        RowButton(row, "Less", "-", new Vector3(120, 0, 0), 80, () => Set(Get() - 0.1f));
        RowButton(row, "More", "+", new Vector3(380, 0, 0), 80, () => Set(Get() + 0.1f));
        valueLB.Entity.LocalPosition = new Vector3(250, 0, 0);
        // The mute switch is the scene's on/off button: one entity for "on", one for "off".
        var sw = row.CreateChild("Mute", new Vector3(520, 0, 0));
        UiKit.Clickable(sw, new Vector2(150, 54));
        var onObj = Pill(sw, "On", "ON", OnColor);
        var offObj = Pill(sw, "Off", "MUTED", OffColor);
        var onOff = sw.AddComponent<OnOffButton>(o => { o.SwitchType = kind; o.OnObject = onObj; o.OffObject = offObj; });
        sw.GetComponent<UIButton>()!.OnClick.Add(Click);
        _refresh.Add(() =>
        {
            bool muted = sfx ? AudioMixerControl.API?.SfxMute ?? false : AudioMixerControl.API?.MusicMute ?? false;
            valueLB.Text = NumberFormat.Custom(Get() * 100f, "0") + " %";
            valueLB.Color = muted ? Dim : Ink;
            onOff.Refresh();
        });
    }

    private Entity Pill(Entity parent, string name, string text, Color color)
    {
        // Both pills of a switch lie on the same spot, at depth 212 and 213 so that they draw over
        // the row's own widgets at 211.
        var e = UiKit.Panel(parent, name, Vector3.Zero, new Vector2(150, 54), color, depth: 212, roundness: 0.5f).Entity;
        var l = UiKit.Label(e, "Caption", Vector3.Zero, 28, Color.White, bold: true, 150, depth: 213);
        l.Text = text;
        return e;
    }

    private Entity NewRow(string caption, out UILabel valueLB)
    {
        // Needs GeneralPage to be set, and looks up its "Rows" child once, at the first row.
        _rows ??= GeneralPage!.Find("Rows")!;
        // Rows stack downwards from y 320 on the card. The ninth is at 320 - 8 * 66 = -208 and a
        // tenth at -274, but an eleventh would come to -340, on top of the status line at -330.
        var row = _rows.CreateChild("Row" + _rowCount, new Vector3(0, -_rowCount * RowHeight, 0));
        _rowCount++;
        var c = UiKit.Label(row, "Caption", new Vector3(-560, 0, 0), 32, Ink, bold: false, 560, depth: 211);
        c.Alignment = TextAlignment.Left; c.Pivot = new Vector2(0, 0.5f);
        c.Text = caption;
        valueLB = UiKit.Label(row, "Value", new Vector3(320, 0, 0), 32, Ink, bold: true, 200, depth: 211);
        return row;
    }

    private Entity RowButton(Entity row, string name, string caption, Vector3 at, float width, Action act)
    {
        var (b, _) = UiKit.Button(row, name, at, new Vector2(width, 54), ButtonColor, caption, 30, depth: 211, captionWidth: width);
        // The action runs before the refresh so that the new value is shown. All rows are
        // refreshed because one setting can change another row: switching vertical sync also
        // changes the text and buttons of the frame rate limit.
        b.GetComponent<UIButton>()!.OnClick.Add(() => { Click(); act(); RefreshAll(); });
        return b;
    }

    // ------------------------------------------------------------------ keys

    private string LabelOf(string action) => _shownRows.Where(r => r.Action == action).Select(r => r.Shown).FirstOrDefault() ?? action;

    private void RefreshKeys()
    {
        if (_keyList == null) return;
        var editor = Rt.Display.KeyBindings;
        var rows = editor?.Rows ?? Array.Empty<Stockadia.Platform.Input.KeyBindingRow>();
        _shownRows = rows;
        int perColumn = (rows.Count + 1) / 2;
        // Rows are made once per action and kept; the texts follow the table.
        for (int i = _keyRows.Count; i < rows.Count; i++)
        {
            var row = _keyList.CreateChild("Key" + i, Vector3.Zero);
            var name = UiKit.Label(row, "Action", new Vector3(-300, 0, 0), 22, Ink, bold: false, 330, depth: 211);
            name.Alignment = TextAlignment.Left; name.Pivot = new Vector2(0, 0.5f);
            var keys = UiKit.Label(row, "Keys", new Vector3(110, 0, 0), 20, Accent, bold: true, 200, depth: 211);
            int index = i;
            var (b, caption) = UiKit.Button(row, "Change", new Vector3(258, 0, 0), new Vector2(100, KeyRowHeight - 4), ButtonColor, "CHANGE", 17, depth: 211, captionWidth: 100);
            b.GetComponent<UIButton>()!.OnClick.Add(() => { Click(); BeginCapture(index); });
            _keyRows.Add((rows[i].Action, keys, caption));
        }
        for (int i = 0; i < _keyRows.Count; i++)
        {
            bool live = i < rows.Count;
            var rowEntity = _keyRows[i].Keys.Entity.Parent!;
            rowEntity.SetActive(live);
            if (!live) continue;
            int col = i / Math.Max(1, perColumn), line = i % Math.Max(1, perColumn);
            rowEntity.LocalPosition = new Vector3(col == 0 ? -312 : 312, -line * KeyRowHeight, 0);
            _keyRows[i] = (rows[i].Action, _keyRows[i].Keys, _keyRows[i].Button);
            bool asked = _capturing == rows[i].Action || _pending?.Action == rows[i].Action;
            rowEntity.Find("Action")!.GetComponent<UILabel>()!.Text = rows[i].Shown;
            _keyRows[i].Keys.Text = _capturing == rows[i].Action ? "press a key" : _pending?.Action == rows[i].Action ? _pending.Value.Conflict.Key + " ?" : rows[i].Keys;
            _keyRows[i].Keys.Color = rows[i].Keys == "no key" && !asked ? Dim : Accent;
            _keyRows[i].Button.Text = asked ? "..." : "CHANGE";
        }
        // The bottom bar: the choices while a key is asked for, else BACK and DEFAULT KEYS.
        bool choosing = _capturing != null || _pending != null;
        _pageButtons?.SetActive(!choosing);
        _choiceButtons?.SetActive(choosing);
        var capturedRow = _capturing == null ? (Stockadia.Platform.Input.KeyBindingRow?)null : rows.FirstOrDefault(r => r.Action == _capturing);
        _clearButton?.SetActive(_capturing != null && capturedRow is { CanClear: true } cr && cr.Keys is not ("no key" or "gamepad only"));
        _swapButton?.SetActive(_pending is { Conflict.SwapKey: not null });
        _takeButton?.SetActive(_pending is { Conflict.CanTake: true });
        if (editor == null) Status("Key bindings can be changed in the desktop game.");
    }

    /// <summary>The next key pressed goes to this row's action (Esc keeps the old key).</summary>
    public void BeginCapture(int row)
    {
        if (row < 0 || row >= _keyRows.Count) return;
        _pending = null;
        _capturing = _keyRows[row].Action;
        Status($"Press the new key for {LabelOf(_capturing)} (Esc keeps the old one).");
        RefreshKeys();
    }

    /// <summary>Starts taking the next key for an action by name.</summary>
    public bool BeginCapture(string action)
    {
        // Rows exist only after RefreshKeys has run, so before the key page is first shown this
        // finds nothing and returns false.
        int i = _keyRows.FindIndex(r => r.Action == action);
        if (i < 0) return false;
        BeginCapture(i);
        return true;
    }

    /// <summary>Answers the question about a key another row holds: swap the two rows' keys, or take it.</summary>
    public void Choose(Stockadia.Platform.Input.KeyTakeover takeover)
    {
        if (_pending is not { } p) return;
        _pending = null;
        string message = "Key bindings can be changed in the desktop game.";
        Rt.Display.KeyBindings?.Rebind(p.Action, p.Key, takeover, out message);
        Status(message);
        RefreshKeys();
    }

    /// <summary>Leaves the key table as it was (the question about a taken key, or the wait for a key).</summary>
    public void CancelChoice()
    {
        string? action = _pending?.Action ?? _capturing;
        _pending = null;
        _capturing = null;
        if (action != null) Status("Kept the old key for " + LabelOf(action) + ".");
        RefreshKeys();
    }

    /// <summary>Leaves the row being changed without a key, on purpose.</summary>
    public void ClearCaptured()
    {
        if (_capturing is not { } action) return;
        _capturing = null;
        string message = "Key bindings can be changed in the desktop game.";
        Rt.Display.KeyBindings?.Clear(action, out message);
        Status(message);
        RefreshKeys();
    }

    public void ResetKeys()
    {
        var editor = Rt.Display.KeyBindings;
        string message = "Key bindings can be changed in the desktop game.";
        editor?.ResetToDefaults(out message);
        Status(message);
        RefreshKeys();
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the screen (closed) with the standard rows; <paramref name="scene"/> owns it.</summary>
    public static SettingsScreen Build(Scene scene, Vector3 place)
    {
        var holder = scene.CreateEntity("Settings");
        var canvas = UiKit.Root(scene, "SettingsCanvas");
        canvas.Position = place;
        canvas.GetComponent<UIRoot>()!.UserScaled = false;
        canvas.SetParent(holder, worldPositionStays: true);

        // A shade over the whole window that also catches every tap meant for what lies below.
        var shade = UiKit.Panel(canvas, "Shade", new Vector3(0, 0, 5), new Vector2(6000, 6000), new Color(0, 0, 0, 0.55f), depth: 200, roundness: 0).Entity;
        UiKit.TouchArea(shade, new Vector2(6000, 6000));
        var card = UiKit.Panel(canvas, "Card", Vector3.Zero, new Vector2(1300, 960), Card, depth: 205, roundness: 0.06f).Entity;
        var title = UiKit.Label(card, "Title", new Vector3(0, 420, 0), 64, Accent, bold: true, 1200, depth: 210);
        title.Text = Title;
        var status = UiKit.Label(card, "Status", new Vector3(0, -330, 0), 26, Dim, bold: false, 1200, depth: 210);

        var general = card.CreateChild("GeneralPage", Vector3.Zero);
        general.CreateChild("Rows", new Vector3(0, 320, 0));
        var keys = card.CreateChild("KeysPage", Vector3.Zero);
        var keyList = keys.CreateChild("KeyList", new Vector3(0, 345, 0));

        var click = holder.AddComponent<AudioSource>(a => { a.OutputGroup = "Sfx"; a.Volume = 0.6f; });
        var screen = holder.AddComponent<SettingsScreen>(s =>
        {
            s.Canvas = canvas; s.GeneralPage = general; s.KeysPage = keys; s.TitleLB = title; s.StatusLB = status;
            s.ClickSound = click; s._keyList = keyList;
        });
        screen._pageButtons = keys.CreateChild("PageButtons", Vector3.Zero);
        screen._choiceButtons = keys.CreateChild("ChoiceButtons", Vector3.Zero);

        screen.AddSound("Music volume", SoundGUI.MUSIC);
        screen.AddSound("Effects volume", SoundGUI.SFX);
        screen.AddToggle("Display", () => GameSettings.Fullscreen, v => GameSettings.Fullscreen = v, "FULLSCREEN", "WINDOW");
        screen.AddToggle("Vertical sync", () => GameSettings.VSync, v => GameSettings.VSync = v);
        screen.AddStepper("Frame rate limit", () => GameSettings.VSync ? "vsync" : NumberFormat.General(GameSettings.TargetFps) + " fps", d =>
        {
            var rates = GameSettings.FrameRates;
            int i = Array.IndexOf(rates, GameSettings.TargetFps);
            GameSettings.TargetFps = rates[Math.Clamp(i + d, 0, rates.Length - 1)];
        }, enabled: () => !GameSettings.VSync);
        screen.AddStepper("UI scale", () =>
        {
            string asked = NumberFormat.Custom(GameSettings.UiScale * 100f, "0") + " %";
            var size = new Vector2(Math.Max(1, Rt.Input.ScreenWidth), Math.Max(1, Rt.Input.ScreenHeight));
            // The screen behind this one may be laid out for more room than the HUD (the title's columns).
            float applied = Rt.UI.AppliedScaleOn(size);
            foreach (var root in Rt.UI.Roots())
                if (root.UserScaled && root.MinVisible is { } need)
                    applied = Math.Min(applied, Rt.UI.AppliedScaleOn(size, need, root.ReferenceWidth, root.ReferenceHeight));
            // Beyond what fits the window the read-outs would overlap: say what is shown.
            return applied < GameSettings.UiScale - 0.005f ? asked + " (" + NumberFormat.Custom(applied * 100f, "0") + " % fits)" : asked;
        },
            d => GameSettings.UiScale = MathF.Round((GameSettings.UiScale + d * 0.25f) * 4f) / 4f);
        screen.AddToggle("Colour-blind palette", () => GameSettings.ColorBlind, v => GameSettings.ColorBlind = v);
        screen.AddToggle("Reduce flashing", () => GameSettings.ReduceFlashing, v => GameSettings.ReduceFlashing = v);
        screen.AddToggle("Fixed camera", () => GameSettings.FixedCamera, v => GameSettings.FixedCamera = v);
        screen.AddToggle("First-run hints", () => FirstRunHints.On, v => FirstRunHints.On = v);
        // Auto, on, off; the window asks for it when it opens.
        screen.AddStepper("Multisampling (next start)", () => GameSettings.Multisampling switch { null => "auto", true => "on", false => "off" }, d =>
        {
            bool?[] choices = { null, true, false };
            int i = Array.IndexOf(choices, GameSettings.Multisampling);
            GameSettings.Multisampling = choices[(i + d + choices.Length) % choices.Length];
        });
        // The player's consent; hits go out only when the installation also names an endpoint.
        screen.AddToggle("Usage analytics", () => Online.Ganalytics.PlayerSwitch, v => Online.Ganalytics.PlayerSwitch = v);

        var (keysButton, _) = UiKit.Button(general, "KeysButton", new Vector3(-220, -410, 0), new Vector2(400, 80), ButtonColor, "KEY BINDINGS", 32, depth: 211, captionWidth: 400);
        keysButton.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.ShowPage(keys: true); });
        var (backKeys, _) = UiKit.Button(screen._pageButtons, "BackButton", new Vector3(-220, -410, 0), new Vector2(400, 80), ButtonColor, "BACK", 32, depth: 211, captionWidth: 400);
        backKeys.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.ShowPage(keys: false); });
        var (reset, _) = UiKit.Button(screen._pageButtons, "DefaultsButton", new Vector3(220, -410, 0), new Vector2(400, 80), ButtonColor, "DEFAULT KEYS", 32, depth: 211, captionWidth: 400);
        reset.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.ResetKeys(); });
        var choice = screen._choiceButtons;
        var (swap, _) = UiKit.Button(choice, "SwapButton", new Vector3(-420, -410, 0), new Vector2(360, 80), OnColor, "SWAP", 32, depth: 211, captionWidth: 360);
        swap.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.Choose(Stockadia.Platform.Input.KeyTakeover.Swap); });
        var (take, _) = UiKit.Button(choice, "TakeButton", new Vector3(0, -410, 0), new Vector2(360, 80), ButtonColor, "TAKE IT", 32, depth: 211, captionWidth: 360);
        take.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.Choose(Stockadia.Platform.Input.KeyTakeover.Take); });
        var (clear, _) = UiKit.Button(choice, "ClearButton", new Vector3(-420, -410, 0), new Vector2(360, 80), OffColor, "CLEAR KEY", 32, depth: 211, captionWidth: 360);
        clear.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.ClearCaptured(); });
        var (cancel, _) = UiKit.Button(choice, "CancelButton", new Vector3(420, -410, 0), new Vector2(360, 80), ButtonColor, "CANCEL", 32, depth: 211, captionWidth: 360);
        cancel.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.CancelChoice(); });
        screen._swapButton = swap; screen._takeButton = take; screen._clearButton = clear;
        choice.SetActive(false);
        var (done, _) = UiKit.Button(general, "DoneButton", new Vector3(220, -410, 0), new Vector2(400, 80), OnColor, "DONE", 32, depth: 211, captionWidth: 400);
        done.GetComponent<UIButton>()!.OnClick.Add(() => { screen.Click(); screen.Close(); });
        var hint = UiKit.Label(card, "Hint", new Vector3(0, -360, 0), 22, Dim, bold: false, 1200, depth: 210);
        hint.Text = "Esc goes back. Settings are kept for the next start.";
        hint.Entity.LocalPosition = new Vector3(0, -465, 0);
        keys.SetActive(false);
        canvas.SetActive(false);
        return screen;
    }
}
