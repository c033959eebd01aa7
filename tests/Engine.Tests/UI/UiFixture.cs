using Gumbop.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless host with one overlay canvas scaled from the 1080 x 1920 reference onto the
/// 540 x 960 headless screen. Positions in helpers are reference units, x from the left and
/// y from the top, as the game's layouts are authored.
/// </summary>
public sealed class UiFixture : IDisposable
{
    private readonly TestHost test;
    public HeadlessHost Host => test.Host;
    public Canvas Canvas { get; private set; } = null!;
    public RectTransform Root { get; private set; } = null!;

    public UiFixture()
    {
        test = new TestHost();
        Host.Invoke(() =>
        {
            var go = new GameObject("Canvas", typeof(RectTransform));
            Canvas = go.AddComponent<Canvas>();
            go.AddComponent<CanvasScaler>();
            go.AddComponent<GraphicRaycaster>();
            Root = (RectTransform)go.transform;
        });
        Host.Step();
    }

    /// <summary>A rectangle centred at (x, y from top) with the given size, under the canvas or a parent.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        RectTransform rt = null!;
        Host.Invoke(() =>
        {
            var go = new GameObject(name, typeof(RectTransform));
            rt = (RectTransform)go.transform;
            rt.SetParent(parent ?? Root, false);
            if (parent == null)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(x, -y);
            }
            else rt.anchoredPosition = new Vector2(x, y);
            rt.sizeDelta = new Vector2(w, h);
        });
        return rt;
    }

    public T Add<T>(RectTransform rt) where T : Component
    {
        T c = null!;
        Host.Invoke(() => c = rt.gameObject.AddComponent<T>());
        return c;
    }

    public Button Button(string name, float x, float y, float w = 300, float h = 120, RectTransform? parent = null)
    {
        var rt = Box(name, x, y, w, h, parent);
        Add<Image>(rt);
        return Add<Button>(rt);
    }

    /// <summary>Screen pixels (y up) of a reference position.</summary>
    public static Vector2 ScreenOf(float x, float yFromTop) => new(x * 0.5f, 960 - yFromTop * 0.5f);

    public void Click(float x, float y)
    {
        Host.Click(ScreenOf(x, y));
        Host.Step();
    }

    public void Drag(float x0, float y0, float x1, float y1, int frames = 10) => Host.Drag(ScreenOf(x0, y0), ScreenOf(x1, y1), frames);

    public void Dispose() => test.Dispose();
}

/// <summary>Records every pointer callback an object gets, with the positions it was given.</summary>
public class PointerProbe : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Calls = new();
    public readonly List<PointerEventData> Data = new();

    private void Note(string what, PointerEventData e)
    {
        Calls.Add(what);
        Data.Add(new PointerEventData
        {
            position = e.position,
            pressPosition = e.pressPosition,
            delta = e.delta,
            pointerCurrentRaycast = e.pointerCurrentRaycast,
            pointerPressRaycast = e.pointerPressRaycast,
        });
    }

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}
