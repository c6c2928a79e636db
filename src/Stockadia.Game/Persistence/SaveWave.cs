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
public sealed class SaveWave : Component
{
    /// <summary>The file beside the preferences where an unusable saved run is kept.</summary>
    public const string RejectedFile = "saved-run.rejected.txt";
    /// <summary>Where an unusable saved run is kept when the game has no data folder.</summary>
    public const string RejectedKey = "stockadia.savedRunRejected";

    /// <summary>Set by the main menu: the play map is to continue the saved run.</summary>
    public static bool SaveLoadStatus;

    /// <summary>
    /// Why the last stored run was set aside, for the main menu to tell the player once; empty when
    /// nothing was set aside since the menu last showed it.
    /// </summary>
    public static string LastRejection = "";

    public static SaveWave? API;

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

    private static void ResetStatics() => LastRejection = "";

    protected override void Awake() => API = this;

    protected override void OnDestroy()
    {
        if (API == this) API = null;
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

    /// <summary>Writes the saved run, replacing any earlier one.</summary>
    public void SaveScene()
    {
        var run = BuildRecord();
        Store(run);
        SaveCount++;
        LastSavedWave = run.WAVE;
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

    /// <summary>The run is over: the stored run is cleared.</summary>
    public void GameOver()
    {
        Rt.Log.Info("End Game Clear Data");
        Prefs.SetString(CloudKeys.KEY_SAVEDWAVE, "");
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
        if (_GameManager != null)
        {
            _GameManager._WaveTotals = run._WaveTotals;
            _GameManager.LoadSaveWave(run.WAVE);
        }
        Continued = true;
        Rt.Log.Info($"Saved run continued at wave {run.WAVE} with {NumberFormat.General(run.MyCase)} coins and {run.save_SceneDesigns.Count - problems.Count} item(s).");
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
