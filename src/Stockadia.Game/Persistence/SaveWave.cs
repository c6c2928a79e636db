using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Vantor;

namespace Stockadia.Game.Persistence;

/// <summary>The preference keys of the saved run and the lifetime kill count.</summary>
public static class CloudKeys
{
    public static readonly string KEY_SAVEDWAVE = "PSXEIJVR";
    public static readonly string KEY_KILLCOUNT = "FFCADDACBFF";
}

/// <summary>
/// The saved run: written at both ends of the EDIT phase (the wave to play, coins, totals, ammunition,
/// upgrades and every placed item) and rebuilt when the play map starts in continue mode.
/// A stored text that cannot be read is never used: it is kept aside in the data folder for a bug
/// report, one log line says why, and a new run starts. An item that cannot be put back (its template
/// or slot is gone, or the slot is taken) is left out and its price paid back; the rest of the run is
/// restored.
/// </summary>
public sealed class SaveWave : Component, IRunSaver
{
    /// <summary>The file beside the preferences where an unusable saved run is kept.</summary>
    public const string RejectedFile = "saved-run.rejected.txt";
    /// <summary>Where an unusable saved run is kept when the game has no data folder.</summary>
    public const string RejectedKey = "stockadia.savedRunRejected";

    /// <summary>Set by the main menu: the play map is to continue the saved run.</summary>
    public static bool SaveLoadStatus { get => SaveLoadStatusSlot.Value; set => SaveLoadStatusSlot.Value = value; }
    private static readonly SessionSlot<bool> SaveLoadStatusSlot = new();

    /// <summary>
    /// Why the last stored run was set aside, for the main menu to tell the player once; empty when
    /// nothing was set aside since the menu last showed it.
    /// </summary>
    public static string LastRejection { get => LastRejectionSlot.Value; set => LastRejectionSlot.Value = value; }
    private static readonly SessionSlot<string> LastRejectionSlot = new("");

    public static SaveWave? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<SaveWave?> APISlot = new();

    /// <summary>Where restored items are placed.</summary>
    public Entity? ItemParent;
    /// <summary>The build grid; its children are the slots.</summary>
    public Entity? GridParent;
    public Armory? AmmoSystem;
    public GameManager? _GameManager;
    public List<UpButton> UP_BUTTONS = new();
    /// <summary>Finds an item template by name where the build-grid editor has none (tests, tools).</summary>
    public Func<string, Entity?>? TemplateLookup;

    /// <summary>True once this play of the map continued a saved run.</summary>
    public bool Continued { get; private set; }
    /// <summary>Saves written in this play of the map.</summary>
    public int SaveCount { get; private set; }
    /// <summary>The wave number the last save stored (0 before the first).</summary>
    public int LastSavedWave { get; private set; }
    /// <summary>Item entries of the continued run that could not be put back.</summary>
    public int SkippedItems { get; private set; }
    /// <summary>The side record the continued run was taken up with (null for a new run, or when there was none to use).</summary>
    public SavedRunSide? ContinuedFrom { get; private set; }

    // A change between waves (a purchase, a placement, a removal, an upgrade, the stock) waits for the
    // end of its frame to be saved, when everything the tap did is done.
    private bool _buildChanged;

    protected override void Awake()
    {
        API = this;
        Outlets.Saver = this;
    }

    protected override void OnDestroy()
    {
        // Left between frames with a change not yet saved (the map unloaded in the same frame as the tap).
        // (The wave director may be destroyed first, as the map unloads: its figures are still there.)
        if (_buildChanged && _GameManager is { InBuildPhase: true, GameIsOver: false }) SaveScene();
        KeepPlayedFigures();
        if (API == this) API = null;
        if (Outlets.Saver == this) Outlets.Saver = null;
    }

    /// <summary>
    /// The map is left with the run still going: the wave it was in is played anew when the run is
    /// continued (its coins, items and health as the save has them), but what was played stays played.
    /// The side record of the save takes the run's play time, kills, statistics and report counts as
    /// they are now; the record itself is not touched.
    /// </summary>
    private void KeepPlayedFigures()
    {
        if (SaveCount == 0 && !Continued) return;
        if (_GameManager is not { GameIsOver: false } gm) return;
        string text = Prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "");
        if (text.Length == 0 || SavedRunSide.For(text, out _) is not { } side) return;
        SavedRunSide.Store(side with
        {
            PlaySeconds = Math.Max(side.PlaySeconds, Math.Round(RunPlan.PlaySeconds, 3)),
            Kills = Math.Max(side.Kills, gm._WaveTotals.TotalDeadZombie),
            Statistics = RunStatistics.Export(),
            Counters = RunCounters.Capture(),
        });
    }

    protected override void Start()
    {
        // The upgrade buttons come with the overlay, which is built when the map comes alive.
        if (UP_BUTTONS.Count == 0 && Entity.Scene is { } scene) UP_BUTTONS = scene.FindAll<UpButton>();
        if (SaveLoadStatus)
        {
            SaveLoadStatus = false;
            LoadScene();
        }
        else _GameManager?.NewGame();
    }

    // ------------------------------------------------------------------ saving

    /// <summary>
    /// Writes the saved run, replacing any earlier one, and beside it the side record (seed, play time,
    /// health, statistics) that goes with it.
    /// </summary>
    public void SaveScene()
    {
        var run = BuildRecord();
        string text = SavedRunCodec.Encode(run);
        Prefs.SetString(CloudKeys.KEY_SAVEDWAVE, text);
        SavedRunSide.Store(SideRecord(text));
        _buildChanged = false;
        SaveCount++;
        LastSavedWave = run.WAVE;
    }

    /// <summary>The side record of the run as it stands now, for the record text given.</summary>
    public SavedRunSide SideRecord(string recordText)
    {
        var hero = Stockadia.Game.Hero.HeroPower.API is { IsAlive: true } h ? h : null;
        return new SavedRunSide
        {
            Record = SavedRunSide.DigestOf(recordText),
            Seed = RunPlan.Seed,
            Daily = RunPlan.Daily is { } d ? DailyChallenge.Text(d) : null,
            PlaySeconds = Math.Round(RunPlan.PlaySeconds, 3),
            Kills = _GameManager?._WaveTotals.TotalDeadZombie ?? 0,
            HeroPower = hero?.POWER ?? 0f,
            HeroMaxPower = hero?.MAXPOWER ?? 0f,
            Sessions = (ContinuedFrom?.Sessions ?? 0) + 1,
            Statistics = RunStatistics.Export(),
            Counters = RunCounters.Capture(),
        };
    }

    /// <summary>
    /// Something the player bought, placed, removed, upgraded or stocked between waves: the run is saved
    /// at the end of this frame, so a quit at any moment keeps it exactly once (coins, stock and items
    /// agree). Outside the build phase the save of the wave's end stands.
    /// </summary>
    public static void BuildChanged() => API?.NoteBuildChange();

    /// <inheritdoc cref="BuildChanged"/>
    public void NoteBuildChange()
    {
        if (IsAlive && _GameManager is { InBuildPhase: true, GameIsOver: false }) _buildChanged = true;
    }

    protected override void LateUpdate()
    {
        if (!_buildChanged) return;
        _buildChanged = false;
        if (_GameManager is { InBuildPhase: true, GameIsOver: false }) SaveScene();
    }

    /// <summary>The record of the run as it stands now.</summary>
    public SaveData.ListSave_SceneDesign BuildRecord()
    {
        var run = new SaveData.ListSave_SceneDesign
        {
            WaveAmmo = AmmoSystem?._ArmorySlots ?? new List<Armory.ArmorySlot>(),
            WAVE = _GameManager?.GetWW() ?? 1,
            _WaveTotals = _GameManager?._WaveTotals ?? new WaveTotals(),
            MyCase = CaseSystem.API?.GetCoin() ?? 0f,
        };
        if (GridParent != null)
        {
            foreach (var slotEntity in GridParent.Children)
            {
                var slot = slotEntity.GetComponent<GridSlot>();
                var item = slot?.PlacedItem;
                if (slot == null || item == null) continue;
                var data = slot._SelectItemData;
                run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign
                {
                    PrefName = item.Name,
                    RotateAngle = item.LocalEulerAngles.Y,
                    GridName = slotEntity.Name,
                    Name = data?.Name ?? "",
                    SpriteName = data?.SpriteName ?? "",
                    Power = data?.Power ?? 0,
                    Damage = data?.Damage ?? 0f,
                    PRC_1 = data?.PRC_1 ?? 0f,
                    ItemInfo = data?.ItemInfo ?? "",
                });
            }
        }
        foreach (var b in UP_BUTTONS)
            run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = b.WEAPON_TYPE, UpgradeStep = b.GetStep() });
        return run;
    }

    /// <summary>Encodes a record and stores it under the saved-run key in one write.</summary>
    public static void Store(SaveData.ListSave_SceneDesign run) =>
        Prefs.SetString(CloudKeys.KEY_SAVEDWAVE, SavedRunCodec.Encode(run));

    /// <summary>The run is over: the stored run is cleared, with its side record.</summary>
    public void GameOver()
    {
        Rt.Log.Info("End Game Clear Data");
        Prefs.SetString(CloudKeys.KEY_SAVEDWAVE, "");
        SavedRunSide.Clear();
        _buildChanged = false;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Whether a saved run is stored. A stored text that cannot be read is set aside here (kept in the
    /// data folder, with one log line and a message for the menu), so the menu never offers it.
    /// </summary>
    public static bool HasUsableSave()
    {
        string text = Prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "");
        if (text.Length == 0) return false;
        if (SavedRunCodec.TryDecode(text, out _, out var reason)) return true;
        SetAside(text, reason);
        return false;
    }

    /// <summary>Reads and rebuilds the saved run, then starts its wave; a new run when there is none to use.</summary>
    public void LoadScene()
    {
        string text = Prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "");
        if (text.Length == 0)
        {
            var folder = Rt.Options.DataFolder;
            Rt.Log.Warning($"Continue: there is no saved run{(folder != null ? " in " + folder : "")}; a new run starts.");
            _GameManager?.NewGame();
            return;
        }
        if (!SavedRunCodec.TryDecode(text, out var run, out var reason))
        {
            SetAside(text, reason);
            _GameManager?.NewGame();
            return;
        }
        Restore(run, text);
    }

    /// <summary>Puts a decoded run back on the map and starts its wave.</summary>
    public void Restore(SaveData.ListSave_SceneDesign run, string? storedText = null)
    {
        float refund = 0f;
        var problems = new List<string>();
        foreach (var d in run.save_SceneDesigns)
        {
            string? why = PlaceItem(d);
            if (why == null) continue;
            problems.Add($"{SafeText.Quote(d.PrefName)} on {SafeText.Quote(d.GridName)} ({why})");
            refund += d.PRC_1;
        }
        if (problems.Count > 0)
        {
            SkippedItems = problems.Count;
            string where = storedText != null ? KeepAside(storedText) : "";
            Rt.Log.Warning($"Saved run: {problems.Count} item(s) could not be put back and were paid back " +
                           $"({NumberFormat.General(refund)} coins): {string.Join(", ", problems)}; the rest of the run continues{where}.");
        }

        foreach (var u in run.WUpSystem) SetWupgrade(u.WEAPONS_TYPE, u.UpgradeStep);

        if (AmmoSystem != null)
        {
            var slots = new List<Armory.ArmorySlot>(run.WaveAmmo);
            // A kind the map stocks but the record does not know (an older save) keeps its starting stock.
            foreach (var own in AmmoSystem._ArmorySlots)
                if (!slots.Exists(s => s.WEAPONS_TYPE == own.WEAPONS_TYPE)) slots.Add(own);
            AmmoSystem._ArmorySlots = slots;
            AmmoSystem.InitStart();
        }

        CaseSystem.API?.AddCoin(run.MyCase + refund);
        TakeUpSide(storedText);
        if (_GameManager != null)
        {
            _GameManager._WaveTotals = run._WaveTotals;
            // Kills made after the save (in a wave that was left) were made: the run keeps counting them.
            if (ContinuedFrom is { } side && side.Kills > run._WaveTotals.TotalDeadZombie) run._WaveTotals.TotalDeadZombie = side.Kills;
            _GameManager.LoadSaveWave(run.WAVE);
        }
        Continued = true;
        Rt.Log.Info($"Saved run continued at wave {run.WAVE} with {NumberFormat.General(run.MyCase)} coins and {run.save_SceneDesigns.Count - problems.Count} item(s).");
    }

    /// <summary>
    /// The continued run takes up what its side record carries: its seed, day and play time, the hero's
    /// health, its statistics and report counts. Without a side record that goes with the stored text
    /// the run goes on from the record alone (the earlier sessions' time and statistics are not known).
    /// </summary>
    private void TakeUpSide(string? storedText)
    {
        string text = storedText ?? Prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "");
        var side = SavedRunSide.For(text, out var reason);
        if (side == null)
        {
            // A run saved by an older game has none: that is no fault. A damaged one or another save's is.
            string line = $"Saved run: no side record to take up ({reason}); the run goes on with full health, this session's seed, and the time and statistics of this session only.";
            if (reason == SavedRunSide.NoneReason) Rt.Log.Info(line); else Rt.Log.Warning(line);
            RunPlan.RunContinued(RunPlan.Seed, RunPlan.Daily, 0);
            return;
        }
        ContinuedFrom = side;
        RunPlan.RunContinued(side.Seed, DailyChallenge.TryParse(side.Daily, out var day) ? day : null, side.PlaySeconds);
        RunStatistics.Restore(side.Statistics);
        RunCounters.Restore(side.Counters);
        Stockadia.Game.Hero.HeroPower.API?.Restore(side.HeroPower);
    }

    /// <summary>Puts one saved item back on its slot; returns why it could not, or null.</summary>
    private string? PlaceItem(SaveData.Save_SceneDesign d)
    {
        var editor = EditorManager.API;
        var known = string.IsNullOrEmpty(d.PrefName) ? null : editor?.NameToPref(d.PrefName);
        var template = known ?? (string.IsNullOrEmpty(d.PrefName) ? null : TemplateLookup?.Invoke(d.PrefName));
        if (template == null) return "no such item template";
        var slotEntity = FindGrid(d.GridName);
        var slot = slotEntity?.GetComponent<GridSlot>();
        if (slotEntity == null || slot == null) return "no such grid slot";
        if (slot.PlacedItem != null) return "the slot is taken";

        var data = new ItemSetPriceData
        {
            Damage = d.Damage,
            ItemInfo = d.ItemInfo,
            Name = d.Name,
            Power = d.Power,
            PRC_1 = d.PRC_1,
            SpriteName = d.SpriteName,
        };
        if (known != null && editor != null)
        {
            // The editor's own path: the item is built as a placed one (route, repairs, refund), charging
            // nothing; its refund price stays the template's.
            return editor.RestoreItem(slotEntity.Name, d.PrefName, d.RotateAngle, pricePaid: null, data: data) != null
                ? null : "the build grid refused it";
        }
        var copy = Templates.Create(template, ItemParent, slotEntity.Position, Quaternion.Identity);
        copy.Name = template.Name;
        copy.LocalEulerAngles = new Vector3(0f, d.RotateAngle, 0f);
        copy.SetActive(true);
        slot._GameItem = copy;
        slot._SelectItemData = data;
        return null;
    }

    /// <summary>The first child of the grid with that name, or null.</summary>
    public Entity? FindGrid(string gridname)
    {
        if (GridParent == null) return null;
        foreach (var c in GridParent.Children)
            if (c.Name == gridname) return c;
        return null;
    }

    /// <summary>Puts every upgrade button of that weapon kind on the step.</summary>
    public void SetWupgrade(WEAPONS WeaponType, int step)
    {
        foreach (var b in UP_BUTTONS)
            if (b.WEAPON_TYPE == WeaponType) b.SetStep(step);
    }

    // ------------------------------------------------------------------ records set aside

    /// <summary>
    /// An unusable stored run: one log line with the reason, the text kept aside, the key cleared so
    /// the menu offers a new run, and a message left for the menu.
    /// </summary>
    public static void SetAside(string text, string reason)
    {
        string where = KeepAside(text);
        Prefs.SetString(CloudKeys.KEY_SAVEDWAVE, "");
        LastRejection = "Your saved run could not be read and was put aside. START begins a new run.";
        Runtime.Current?.Log.Error($"Saved run rejected: {reason}; a new run starts{where}.");
    }

    /// <summary>Keeps a stored text for a bug report; returns a note on where it went (for the log line).</summary>
    public static string KeepAside(string text)
    {
        var folder = Runtime.Current?.Options.DataFolder;
        if (string.IsNullOrEmpty(folder))
        {
            Prefs.SetString(RejectedKey, text);
            return $" (the text is kept under the preference \"{RejectedKey}\")";
        }
        string path = Path.Combine(folder, RejectedFile);
        try
        {
            Directory.CreateDirectory(folder);
            // A fresh temporary name, created exclusively: a file or link planted beside it is never written through.
            Stockadia.Platform.Storage.SafeFiles.WriteAtomically(path, text + "\n");
            return $" (the text is kept in {path})";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Prefs.SetString(RejectedKey, text);
            return $" (it could not be written to {path}: {ex.Message}; the text is kept under the preference \"{RejectedKey}\")";
        }
    }
}
