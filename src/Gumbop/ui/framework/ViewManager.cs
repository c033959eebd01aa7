using Gumbop.Engine;
using Gumbop.Engine.UI;
using Object = Gumbop.Engine.Object;

namespace Gumbop;

/// <summary>Creates views from their "View/" templates by type name, once each, under one popup canvas.</summary>
public static class ViewManager
{
    public const string CanvasPath = "View/PopupCanvas";

    public static readonly Dictionary<string, View> cachedViews = new(StringComparer.Ordinal);
    public static Transform? uiCanvas;

    public static void Initialize()
    {
        // Views made before stay in the scene; only the cache forgets them.
        cachedViews.Clear();
        var canvas = InstantiateTemplate(CanvasPath, null);
        uiCanvas = canvas.transform;
        var c = canvas.GetComponent<Canvas>();
        if (c != null)
        {
            c.worldCamera = Camera.main;
            c.sortingLayerName = "UI";
        }
    }

    public static T CreateUI<T>() where T : View => Create<T>(uiCanvas);

    public static T Create<T>() where T : View => Create<T>(null);

    private static T Create<T>(Transform? parent) where T : View
    {
        var key = typeof(T).Name;
        if (cachedViews.TryGetValue(key, out var cached) && cached != null)
            return cached.GetComponent<T>()
                   ?? throw new InvalidOperationException($"the view cached as {key} has no {typeof(T).Name} component");

        var obj = InstantiateTemplate("View/" + key, parent);
        var view = obj.GetComponent<T>()
                   ?? throw new InvalidOperationException($"the template View/{key} has no {typeof(T).Name} component");
        cachedViews[key] = view;
        return view;
    }

    private static GameObject InstantiateTemplate(string path, Transform? parent)
    {
        // A missing screen template is a broken build; say which one instead of failing later on null.
        var template = Resources.Load<GameObject>(path)
                       ?? throw new InvalidOperationException($"the view template {path} is not registered");
        return parent != null ? Object.Instantiate(template, parent) : Object.Instantiate(template);
    }
}
