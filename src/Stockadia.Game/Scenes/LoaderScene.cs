using System.Numerics;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Scenes;

/// <summary>
/// The loading screen every change of scene passes through: the game's name, what is being opened,
/// a bar that follows the background load, and a tip for the fight ahead.
/// </summary>
public static class LoaderScene
{
    private static readonly string[] Tips =
    {
        "Between the waves the game waits for you: buy, build, then press Enter.",
        "Barriers and doors hold the dead back; turrets and mines thin them out.",
        "The run is saved at every wave boundary: CONTINUE picks it up later.",
        "Reload with R before the crowd is on you, not after.",
        "Bosses come last in a wave and hit twice as hard.",
    };

    public static void Build(Scene scene)
    {
        var backdrop = new Color(0.07f, 0.08f, 0.1f);
        scene.CreateEntity("Main Camera").AddComponent<Camera>(c => c.Background = backdrop);
        var root = UiKit.Root(scene);
        // The the loading screen is laid out for the whole canvas: it fits whole at any UI scale.
        root.GetComponent<UIRoot>()!.UserScaled = false;
        var title = UiKit.Label(root, "Title", new Vector3(0, 230, 0), 120, new Color(1f, 0.78f, 0.25f), bold: true, width: 1800);
        title.Text = "STOCKADIA";
        var what = UiKit.Label(root, "Target", new Vector3(0, 60, 0), 44, Color.White, bold: true, width: 1600);
        var barFrame = UiKit.Panel(root, "LoadingFrame", new Vector3(0, -40, 0), new Vector2(1020, 54), new Color(0.25f, 0.27f, 0.3f), depth: 1, roundness: 0.5f);
        // The bar shows a sliver before the load starts, as it stands in the scene.
        var bar = UiKit.ProgressBar(barFrame.Entity.CreateChild("LoadingBar", Vector3.Zero), new Vector2(1000, 36), new Color(0.85f, 0.3f, 0.2f), depth: 2, value: 0.1f);
        var percent = UiKit.Label(root, "Percent", new Vector3(0, -110, 0), 34, new Color(0.85f, 0.85f, 0.8f), bold: false, width: 600);
        var tip = UiKit.Label(root, "Tip", new Vector3(0, -300, 0), 34, new Color(0.8f, 0.8f, 0.75f), bold: false, width: 1700);
        // Loading is not game play: the tip comes from the frame count, not the seeded random source.
        tip.Text = Tips[(int)(Time.FrameCount % Tips.Length)];

        var page = scene.CreateEntity("LoaderPage").AddComponent<LoaderPage>(p => p.loadingBar = bar);
        scene.CreateEntity("LoaderCaption").AddComponent<LoaderCaption>(c => { c.Page = page; c.Target = what; c.Percent = percent; c.Bar = bar; });
    }
}

/// <summary>Names the scene being opened and shows the bar's value in words.</summary>
public sealed class LoaderCaption : Component
{
    public LoaderPage? Page;
    public UILabel? Target;
    public UILabel? Percent;
    public UIProgressBar? Bar;

    protected override void Start()
    {
        if (Target != null)
            Target.Text = LoaderPage.LOAD_PAGE switch
            {
                GameScenes.ReleaseMAP02 => Stockadia.Game.Persistence.SaveWave.SaveLoadStatus ? "CONTINUING YOUR RUN" : "TO THE STOCKADE",
                GameScenes.Tutorial => "HOW TO PLAY",
                GameScenes.MainScene => "BACK TO THE GATE",
                _ => "LOADING",
            };
    }

    protected override void Update()
    {
        if (Percent != null && Bar != null) Percent.Text = NumberFormat.Custom(Bar.DisplayValue * 100f, "0") + " %";
    }
}
