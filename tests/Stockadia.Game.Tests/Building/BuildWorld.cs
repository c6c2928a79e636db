using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Storage;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

/// <summary>
/// The real play map, headless, switched to EDIT mode with no zombie about: slots by grid row and
/// column, the hero's build pivot moved by hand, coins set, the shop stepped to an item.
/// </summary>
public sealed class BuildWorld : IDisposable
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly MemoryPreferenceStore Prefs;
    public readonly Log Log = new() { Echo = null };

    public BuildWorld(MemoryPreferenceStore? prefs = null, bool edit = true)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Rt = GameScenes.CreateRuntime(1, Prefs, Log);
        Rt.Scenes.Load(GameScenes.ReleaseMAP02);
        Host = new HeadlessHost(Rt);
        Host.RunFrames(2);
        if (edit) Edit();
    }

    public Scene Scene => Rt.Scenes.Active!;
    public EditorManager Editor => EditorManager.API!;
    public XGUIItemSelectSystem Selector => XGUIItemSelectSystem.API!;
    public Hologram Holo => Hologram.API!;
    public Entity Pivot => Scene.Find(BuildRig.PivotName)!;
    public float Coins => CaseSystem.API!.GetCoin();

    /// <summary>Ends the wave at once (nothing has spawned yet) and lets the shop show its first item.</summary>
    public void Edit()
    {
        GameManager.API!.EndWave();
        Host.RunSeconds(0.5f);
    }

    public GridSlot Slot(int row, int col) => Scene.Find($"Slot_{row + 3:00}_{col + 3:00}")!.GetComponent<GridSlot>()!;

    /// <summary>Moves the pivot onto a slot (or anywhere) and lets the triggers see it.</summary>
    public void PivotTo(Vector3 at)
    {
        Pivot.Position = at + new Vector3(0, 0.3f, 0);
        Host.RunFrames(2);
    }

    public void PivotTo(GridSlot slot) => PivotTo(slot.Entity.Position);

    /// <summary>Off the grid (in the hole in the middle): no slot selected.</summary>
    public void PivotAway() => PivotTo(new Vector3(0, 0, 0));

    public void SetCoins(float coins) => CaseSystem.API!.AddCoin(coins - Coins);

    public void Select(GameItems kind)
    {
        int want = Selector.itemList.FindIndex(e => e._GameItems == kind);
        Assert.True(want >= 0, $"the shop does not sell {kind}");
        while (Selector.SelectedIndex < want) Selector.RightClick();
        while (Selector.SelectedIndex > want) Selector.LeftClick();
        Assert.Equal(kind, XGUIItemSelectSystem.SelectedGameItems);
    }

    public float PriceOf(GameItems kind) => GameData.API!._GetPriceData(kind.ToString())!.Price;

    /// <summary>Selects the slot, selects the item, pays for it exactly and builds it.</summary>
    public Entity Build(int row, int col, GameItems kind, int quarterTurns = 0)
    {
        Select(kind);
        var slot = Slot(row, col);
        PivotAway();
        PivotTo(slot);
        for (int i = 0; i < quarterTurns; i++) slot.RotateGrid();
        SetCoins(PriceOf(kind));
        Editor.ClickPlaceItemV2();
        Host.RunFrames(1);
        Assert.True(slot.PlacedItem != null, $"{kind} was not built on {slot.Name}: {Editor.LastRefusal}");
        return slot.PlacedItem!;
    }

    /// <summary>A zombie of the map's own kind at a spot, with this much health.</summary>
    public Stockadia.Game.Zombies.ZombiePlayData Zombie(Vector3 at, float health, float damage = 1f)
    {
        var wave = new Wave { ZombieCount = 1, ZombiePower = health, ZombieSpeed = 1f, ZombieDamage = damage, WaveCount = 1 };
        var z = GameManager.API!.ZombieCreatorTool!.CreateSampleZombie(at, wave)!;
        return z.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>()!;
    }

    public int LogCount(string text) => Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
