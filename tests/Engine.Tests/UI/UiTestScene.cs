using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

/// <summary>A runtime with one canvas authored for 1080 × 1920 (one layout unit is one pixel at that size).</summary>
internal sealed class UiTestScene : IDisposable
{
    public readonly Runtime Runtime = new(seed: 1);
    public readonly Entity CanvasEntity;
    public readonly Canvas Canvas;

    public UiTestScene(int width = 1080, int height = 1920)
    {
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        CanvasEntity = Runtime.CreateEntity("Canvas");
        Canvas = CanvasEntity.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1080, 1920);
        CanvasEntity.AddComponent<RectTransform>();
    }

    public (Entity Entity, RectTransform Rect) Add(string name, Entity? parent = null)
    {
        var e = Runtime.CreateEntity(name, (parent ?? CanvasEntity).Transform);
        return (e, e.AddComponent<RectTransform>());
    }

    /// <summary>Steps one frame with the pointer at <paramref name="bottomLeft"/> (y up), converted to the top-left pointer coordinates of the input.</summary>
    public void Frame(bool held, Vector2 bottomLeft, Action<InputState>? more = null) =>
        Runtime.Step(0.02f, i =>
        {
            i.SetPointer(held, new Vector2(bottomLeft.X, Runtime.Screen.Height - bottomLeft.Y));
            more?.Invoke(i);
        });

    public void Frame(Action<InputState>? input = null) => Runtime.Step(0.02f, input);

    public void Dispose() => Runtime.Dispose();
}
