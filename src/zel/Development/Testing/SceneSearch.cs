using Zel.Engine;
using Zel.Engine.UI;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// Scene objects by the name a test gives: the object's own name or the end of its path from its root ("Lobby/Play"
/// matches "Canvas/LobbyScreen/Lobby/Play"), among the objects active in the hierarchy of every loaded scene.
/// </summary>
internal static class SceneSearch
{
    /// <summary>The one active object that <paramref name="name"/> names; null when none; an error naming them when several do.</summary>
    public static SceneObject? Active(GameEngine engine, string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a scene object's name is missing");
        var found = Matching(engine, name, activeOnly: true).Take(6).ToList();
        if (found.Count <= 1) return found.FirstOrDefault().Object;
        var paths = string.Join(", ", found.Take(5).Select(f => f.Path));
        throw new ArgumentException($"several active objects match '{name}' ({paths}{(found.Count > 5 ? ", ..." : "")}): give more of the path, as in 'Parent/{name}'");
    }

    /// <summary>Why nothing was found to click: an inactive object of that name, or what the screen offers to click.</summary>
    public static string Missing(GameEngine engine, string name) =>
        Missing(engine, name, o => o.GetComponent<Selectable>() is { IsActiveAndEnabled: true }, "can be clicked");

    /// <summary>Why nothing was found to read a text from: an inactive object of that name, or the texts the screen shows.</summary>
    public static string MissingText(GameEngine engine, string name) =>
        Missing(engine, name, o => o.GetComponent<Text>() is { IsActiveAndEnabled: true }, "shows a text");

    private static string Missing(GameEngine engine, string name, Func<SceneObject, bool> offered, string offers)
    {
        if (Matching(engine, name, activeOnly: false).FirstOrDefault() is { Object: not null } hidden)
            return $"'{name}' is not active ({hidden.Path} is there, hidden)";
        var names = Walk(engine, activeOnly: true).Where(e => offered(e.Object)).Select(e => e.Object.Name).Distinct().Take(12).ToList();
        return names.Count == 0
            ? $"no active object named '{name}' (nothing on the screen {offers} now)"
            : $"no active object named '{name}' (what {offers} now: {string.Join(", ", names)})";
    }

    private static IEnumerable<(SceneObject Object, string Path)> Matching(GameEngine engine, string name, bool activeOnly)
    {
        var tail = name.Trim('/');
        foreach (var entry in Walk(engine, activeOnly))
            if (entry.Path == tail || entry.Path.EndsWith("/" + tail, StringComparison.Ordinal)) yield return entry;
    }

    // Depth first in each scene's order, on a stack of its own (object trees may be deep).
    private static IEnumerable<(SceneObject Object, string Path)> Walk(GameEngine engine, bool activeOnly)
    {
        var stack = new Stack<(Transform Transform, string Path)>();
        foreach (var scene in engine.LoadedScenes)
        {
            for (int i = scene.Roots.Count - 1; i >= 0; i--)
                if (!scene.Roots[i].IsDestroyed) stack.Push((scene.Roots[i].Transform, scene.Roots[i].Name));
            while (stack.Count > 0)
            {
                var (t, path) = stack.Pop();
                var obj = t.SceneObject;
                if (obj.IsDestroyed || activeOnly && !obj.ActiveSelf) continue;
                yield return (obj, path);
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push((t.GetChild(i), path + "/" + t.GetChild(i).SceneObject.Name));
            }
        }
    }
}
