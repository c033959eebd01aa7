/*
 * Times the CPU side of one drawn frame: a changed scene is turned into a draw list and nothing is
 * sent to a GPU. Setup builds the scene inside the headless host and keeps references to the parts
 * that will change. BuildFrame then edits those parts and calls SceneRenderer.Build directly,
 * without host.Step, so the component update loop stays out of the measurement. The frame counter
 * links both edits, choosing the label texts and the direction in which the sprites move.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Gumbop.Engine;
using Gumbop.Engine.Rendering;
using Gumbop.Engine.UI;

namespace Gumbop.Bench.Engine;

/// <summary>
/// The engine's own drawing work for one frame, without a GPU: settling the UI layout and
/// building the draw list for a screen of 300 world sprites, 60 sliced panels and images, and
/// 40 labels whose text changes every frame (plus five static lines in five languages).
/// Target: under 1 ms per frame; allocations only for the 40 new label strings.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 5, iterationCount: 15)]
public class DrawingBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;
    private readonly DrawList list = new();
    /// <summary>
    /// Holds the 40 labels with i of 5 and up; the first five keep their language lines and are not
    /// touched again.
    /// </summary>
    private readonly List<TextMeshProUGUI> labels = new();
    private readonly List<Transform> sprites = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir });
        host.Invoke(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.tag = "MainCamera";
            cam.orthographicSize = 9.6f;
            var tex = new Texture2D(64, 64);
            var blob = Sprite.Create(tex);
            // A border of 20 on each side of the 64 pixel texture leaves a 24 by 24 centre to
            // stretch.
            var panel = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20));
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("s" + i);
                go.AddComponent<SpriteRenderer>().sprite = blob;
                go.GetComponent<SpriteRenderer>()!.sortingOrder = i % 5;
                // Integer division makes a grid of 20 columns and 15 rows: i = 299 lands at x = 9,
                // y = 6.
                go.transform.position = new Vector3(i % 20 - 10, i / 20 - 8, 0);
                sprites.Add(go.transform);
            }
            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var root = (RectTransform)canvasGo.transform;
            for (int i = 0; i < 60; i++)
            {
                var rt = (RectTransform)new GameObject("p" + i, typeof(RectTransform)).transform;
                rt.SetParent(root, false);
                rt.anchoredPosition = new Vector2(i % 6 * 160 - 400, i / 6 * 170 - 800);
                rt.sizeDelta = new Vector2(150, 150);
                var img = rt.gameObject.AddComponent<Image>();
                img.sprite = panel;
                // Every third image is Filled, giving 20 filled and 40 sliced, so both mesh paths
                // are in the frame.
                img.type = i % 3 == 0 ? Image.Type.Filled : Image.Type.Sliced;
                img.fillAmount = 0.6f;
            }
            string[] lines = { "한국어: 노래를 골라 보세요", "English: Pick a song", "日本語: 曲を選んでください", "简体中文: 请选择一首歌", "繁體中文: 請選擇一首歌" };
            for (int i = 0; i < 45; i++)
            {
                var rt = (RectTransform)new GameObject("t" + i, typeof(RectTransform)).transform;
                rt.SetParent(root, false);
                rt.anchoredPosition = new Vector2(i % 4 * 260 - 400, i / 4 * 60 - 300);
                rt.sizeDelta = new Vector2(250, 50);
                var t = rt.gameObject.AddComponent<TextMeshProUGUI>();
                t.fontSize = 30;
                if (i < 5) t.text = lines[i]; else labels.Add(t);
            }
        });
        // Runs three frames so that first-frame work on the new objects is done before timing
        // starts.
        host.Step(3);
    }

    [Benchmark]
    public int BuildFrame()
    {
        frame++;
        // The number moves by one per call, so a label's text differs from its previous one. On
        // frame 1 the labels read 1, 8, 15 and so on up to 274.
        for (int i = 0; i < labels.Count; i++) labels[i].text = "Label " + ((frame + i * 7) % 1000);
        for (int i = 0; i < sprites.Count; i++)
        {
            var p = sprites[i].position;
            // Odd frames move down and even frames move up by the same step, so sprites change
            // each call without drifting out of view.
            sprites[i].position = new Vector3(p.x, p.y + (frame % 2 == 0 ? 0.01f : -0.01f), 0);
        }
        SceneRenderer.Build(list);
        return list.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // The host is disposed first, as it works in this folder. A folder that cannot be removed
        // for an I/O reason is left in the temp directory.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
