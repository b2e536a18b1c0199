using System.Reflection;
using Engine;
using GameClient.CodeHotUpdate;
using TestSupport;

namespace Host.Tests;

/// <summary>
/// A fresh engine for a host test: a <see cref="TestWorld"/>, a recording renderer on a screen of a given size,
/// and helpers for the code hot update's published state that the start-up screen reads.
/// </summary>
internal sealed class HostWorld : IDisposable
{
    public HostWorld(int width = 1000, int height = 650, ITextMetrics? metrics = null)
    {
        World = new TestWorld();
        Renderer = metrics is null ? new RecordingRenderer() : new RecordingRenderer(metrics);
        Gui.Reset(Renderer);
        Viewport.Set(width, height);
    }

    public TestWorld World { get; }

    public RecordingRenderer Renderer { get; }

    public ManualClock Clock => World.Clock;

    /// <summary>A bootstrap made the way a scene makes it: fields set, then attached (its creation hook runs).</summary>
    public static CodePlayerBootstrap AddBootstrap(Texture? background = null, string entity = "bootstrap")
    {
        var bootstrap = new CodePlayerBootstrap { background = background };
        Entity.Create(entity).Attach(bootstrap);
        return bootstrap;
    }

    /// <summary>One frame's GUI passes: the inputs, then a repaint.</summary>
    public void Frame(params GuiEvent[] inputs) => Gui.RunFrame(inputs);

    public static void SetDownloading(bool value) => SetPublished(nameof(CodeHotUpdateManager.IsDownloading), value);

    public static void SetNetworkNotice(string? value) => SetPublished(nameof(CodeHotUpdateManager.NetworkNotice), value);

    public IReadOnlyList<string> Texts => Renderer.Texts.Select(t => t.Text).ToArray();

    public TextCommand Text(string text) => Renderer.Texts.Single(t => t.Text == text);

    public void Dispose()
    {
        Gui.Reset();
        Viewport.Set(1280, 720);
        World.Dispose();
    }

    // The published values have private setters; a real download sets them inside the code hot update.
    private static void SetPublished(string name, object? value) =>
        typeof(CodeHotUpdateManager).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);
}
