using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Gui;

/// <summary>A fresh world with one behaviour whose GUI pass runs <see cref="Body"/>, drawn by a recording renderer.</summary>
internal sealed class GuiHarness : IDisposable
{
    private readonly TestWorld _world = new();

    public GuiHarness(Action? body = null, int width = 1000, int height = 650, ITextMetrics? metrics = null)
    {
        Renderer = metrics is null ? new RecordingRenderer() : new RecordingRenderer(metrics);
        Engine.Gui.Reset(Renderer);
        Viewport.Set(width, height);
        Body = body ?? (() => { });
        Entity.Create("gui").Attach(new Probe(this));
    }

    public RecordingRenderer Renderer { get; }

    public Action Body { get; set; }

    public TestWorld World => _world;

    /// <summary>Runs one frame's GUI passes: the inputs, then a repaint.</summary>
    public void Frame(params GuiEvent[] inputs) => Engine.Gui.RunFrame(inputs);

    /// <summary>Press in one frame, release in the next, as a real pointer does.</summary>
    public void Click(Vector2 press, Vector2? release = null)
    {
        Frame(GuiEvent.PointerDown(press));
        Frame(GuiEvent.PointerUp(release ?? press));
    }

    public void Dispose()
    {
        Engine.Gui.Reset();
        Viewport.Set(1280, 720);
        _world.Dispose();
    }

    private sealed class Probe(GuiHarness owner) : Behaviour
    {
        protected override void OnGui() => owner.Body();
    }
}
