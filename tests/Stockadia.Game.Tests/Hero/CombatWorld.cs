/*
 * Builds a runtime with scripted input and a silent log, registers a scene under the name
 * CombatTest, loads it and steps it through a headless host. The scene callback adds managers,
 * ground and arsenal first, then the optional hero and controls, and the caller's extras last.
 * Tests then drive it with Frames, Seconds and Arm and dispose it when done. Hero and Armory are
 * read from static API members, not from this instance.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Vantor;
using HeroController = Stockadia.Game.Hero.Hero;

namespace Stockadia.Game.Tests.Heroes;

/// <summary>
/// A small play scene with the managers the combat pieces talk to, the arsenal, the armed hero and the
/// combat controls, stepped headless with scripted input.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    /// <summary>
    /// The extra callback runs while the scene is being built, after everything else, so it can
    /// count on the managers and the hero being there. One frame has already run when the
    /// constructor returns.
    /// </summary>
    public CombatWorld(Action<Scene>? extra = null, bool withHero = true, bool withHud = true,
                       IPreferenceStore? prefs = null, int seed = 1)
    {
        Log = new Log { Echo = null };
        Runtime = GameScenes.CreateRuntime(seed, prefs, Log);
        Input = new ScriptedInput();
        Runtime.InputSource = Input;
        Runtime.Scenes.Register("CombatTest", s =>
        {
            var m = s.CreateEntity("Managers");
            m.AddComponent<CaseSystem>();
            m.AddComponent<SSFX>();
            m.AddComponent<PGUI>();
            m.AddComponent<GameManager>();
            m.AddComponent<EditorManager>();
            m.AddComponent<ModeSwicher>();
            var ground = s.CreateEntity("Ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<Stockadia.Platform.Physics.BoxCollider>(b => b.Size = new Vector3(40, 1, 40));
            ArsenalRig.Build(s);
            if (withHero) Stockadia.Game.Hero.HeroRig.Build(s, null);
            if (withHud) Hud = CombatHud.Build(s);
            extra?.Invoke(s);
        });
        Runtime.Scenes.Load("CombatTest");
        Host = new HeadlessHost(Runtime);
        Host.RunFrames(1);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Log Log { get; }
    /// <summary>
    /// Stays null when the world is built without the controls.
    /// </summary>
    public CombatHud.Parts? Hud { get; private set; }
    public Scene Scene => Runtime.Scenes.Active!;

    public HeroController Hero => HeroController.API!;
    /// <summary>
    /// Goes through the hero's weapon switcher, so it needs a world built with a hero.
    /// </summary>
    public Stockadia.Game.Hero.Weapon Weapon(WEAPONS kind) => Hero._WeaponSwitcher!.GetWeaponData(kind)!;
    public Armory Armory => Armory.API!;

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Lets a freshly shown weapon arm.</summary>
    public void Arm() => Seconds(Stockadia.Game.Hero.Weapon.ArmingDelay + 0.05f);

    public void SetStock(WEAPONS kind, int count)
    {
        // Takes away the largest possible stock first, so the result does not depend on what the
        // arsenal started with. This relies on Reduce stopping at zero; after it, Add makes count
        // the whole stock.
        Armory.Reduce(kind, Armory.MaxStock);
        Armory.Add(kind, count);
    }

    public void Dispose() => Host.Dispose();
}
