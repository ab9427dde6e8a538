using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

/// <summary>A headless engine with one UI root at the reference size, built by the test.</summary>
internal sealed class UIFixture : IDisposable
{
    public TestHost Host { get; }
    public UIRoot Root { get; private set; } = null!;
    public Engine Engine => Host.Engine;

    public UIFixture(Action<UIRoot> build, int width = 1280, int height = 720)
    {
        Host = new TestHost();
        Host.Engine.Options.WindowWidth = width;
        Host.Engine.Options.WindowHeight = height;
        Host.Scene("UITest", ctx =>
        {
            var go = ctx.Create("Canvas");
            Root = go.AddComponent<UIRoot>();
            build(Root);
        }).Start("UITest");
        Host.Frames(1);
    }

    public static T Add<T>(Transform parent, string name, Action<T>? setup = null) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>A tap at a window point through the normal pointer routing.</summary>
    public void TapAt(Vector2 screen) => UIQuery.Tap(screen);

    public void Dispose() => Host.Dispose();
}
