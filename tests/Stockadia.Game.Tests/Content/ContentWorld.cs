using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Game.Tests.Content;

/// <summary>A headless game runtime with one empty scene, for placing models and stepping their posers.</summary>
internal sealed class ContentWorld : IDisposable
{
    public ContentWorld()
    {
        Runtime = GameScenes.CreateRuntime(7, null, new Log { Echo = null });
        Runtime.Scenes.Register("ContentTest", _ => { });
        Runtime.Scenes.Load("ContentTest");
        Host = new HeadlessHost(Runtime);
        Host.RunFrames(1);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>Copies a template into the scene, as the spawner and the grid do.</summary>
    public Entity Spawn(Entity template) => Templates.Create(template);

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Host.Dispose();
}
