using System.Numerics;
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI scenes";
}

/// <summary>A fresh engine with scripted pointers; screen positions are pixels from the top-left corner.</summary>
[Collection(UiCollection.Name)]
public abstract class UiTest : EngineTest
{
    protected readonly ScriptedPointers pointers = new();

    protected UiTest() => Pointers.Source = pointers;

    protected static void Frame(int n = 1) => HeadlessHost.RunFrames(n);

    /// <summary>Presses a finger, runs a frame, and so on: a tap is press, frame, release, frame.</summary>
    protected void Tap(Vector2 at, int id = 1)
    {
        pointers.Press(id, at);
        Frame();
        pointers.Release(id);
        Frame();
    }

    /// <summary>Records the pointer events an object receives.</summary>
    internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> events = [];
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnPointerEnter(PointerEventData e) => events.Add("enter");
        public void OnPointerExit(PointerEventData e) => events.Add("exit");
    }
}
