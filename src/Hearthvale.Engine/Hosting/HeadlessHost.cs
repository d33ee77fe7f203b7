namespace Hearthvale.Engine;

/// Runs a world without a window: builds a scene from YAML text, a scene name or code, and steps
/// frames at a fixed frame time. Every headless test stands on it.
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(string? contentRoot = null, int seed = 1, bool rethrow = true)
    {
        Content = new ContentDatabase(contentRoot ?? ContentDatabase.FindContentRoot());
        World = new World(Content, seed) { RethrowExceptions = rethrow };
    }

    public HeadlessHost(ContentDatabase content, int seed = 1, bool rethrow = true)
    {
        Content = content;
        World = new World(Content, seed) { RethrowExceptions = rethrow };
    }

    public World World { get; }
    public ContentDatabase Content { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;

    public HeadlessHost LoadScene(string name)
    {
        if (!World.LoadScene(name)) throw new ArgumentException($"no scene named '{name}' in {Content.Root}");
        return this;
    }

    public HeadlessHost LoadSceneYaml(string yaml, string name = "test")
    {
        World.LoadSceneFromText(yaml, name);
        return this;
    }

    /// A new object with one component, built in code.
    public T Add<T>(string name = "Object") where T : Component, new()
    {
        World.Current = World;
        return World.BuildTree(() => new SceneObject(name, World).AddComponent<T>());
    }

    public SceneObject? Instantiate(string templatePath, System.Numerics.Vector3? position = null)
    {
        World.Current = World;
        return World.Instantiate(templatePath, position);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    public void Step(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++) World.Step(frameTime);
    }

    /// Steps until the condition holds or maxFrames pass; returns whether it held.
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        World.UnloadAll();
        if (World.Current == World) World.Current = null;
    }
}
