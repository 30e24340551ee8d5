using Zel.Engine;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// Runs a screen root's Lua clear callbacks once, when the root (or this component) is destroyed,
/// unless Lua has already been shut down. Callbacks registered while the list runs are dropped with it.
/// </summary>
public sealed class UIRootObjectLifeMono : Behaviour
{
    private List<LFuncVoid>? _clearList;

    public void addAutoClear(LFuncVoid clear) => (_clearList ??= new List<LFuncVoid>()).Add(clear);

    protected override void OnDestroy()
    {
        if (_clearList is null || LuaLoader.luaenv is null) return;
        int count = _clearList.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // One failing callback must not keep the others from releasing their screen.
                try { _clearList[i](); }
                catch (Exception e) { ConsoleLog.Error($"A clear callback of '{Name}' failed: {e.Message}"); }
            }
        }
        finally { _clearList.Clear(); }
    }
}
