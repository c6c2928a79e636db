using Stockadia.Platform;

namespace Stockadia.Game.Core;

/// <summary>
/// The mode switch: keeps the current game mode, announces every change and passes it on to the
/// build-grid editor of its own entity. Only the wave director changes the mode.
/// </summary>
public sealed class ModeSwicher : Component
{
    public delegate void ModeEvent(GameModes _GameModes);

    /// <summary>The mode-change channel.</summary>
    public static EventChannel<ModeEvent> ChangeModeEvent { get => ChangeModeEventSlot.Value; set => ChangeModeEventSlot.Value = value; }
    private static readonly SessionSlot<EventChannel<ModeEvent>> ChangeModeEventSlot = new(() => new());

    public static GameModes CurrentMode { get => CurrentModeSlot.Value; set => CurrentModeSlot.Value = value; }
    private static readonly SessionSlot<GameModes> CurrentModeSlot = new();
    public static ModeSwicher? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<ModeSwicher?> APISlot = new();

    protected override void Awake()
    {
        API = this;
        CurrentMode = GameModes.ATTACK;
    }

    /// <summary>Makes the mode current, announces it, and tells the build-grid editor; no test for "already in force".</summary>
    public void ChangeMode(GameModes gameMode)
    {
        CurrentMode = gameMode;
        var handlers = ChangeModeEvent.Handlers;
        if (handlers != null) handlers(gameMode);
        var editor = Entity.GetComponent<Stockadia.Game.Building.EditorManager>();
        if (editor == null)
        {
            Rt.Log.Error("ModeSwicher: no EditorManager on its entity; the scene must pair them.");
            return;
        }
        editor.ChangeMode(gameMode);
    }
}
