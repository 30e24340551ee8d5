using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// A 32-bit digest of the scene as a frame leaves it: every object of every loaded scene in order, its name, whether
/// it is active, its local position, rotation and scale, and the content of each text. A recording notes it after
/// every frame and a replay compares, so a replay that takes another way is caught at the frame it does, even when
/// nothing is logged then. Walked on a stack kept between frames: no allocation.
/// </summary>
internal sealed class SceneChecksum
{
    private const uint Offset = 2166136261, Prime = 16777619;

    private readonly Stack<Transform> _stack = new();
    private uint _hash;

    public uint Of(GameEngine engine)
    {
        _hash = Offset;
        foreach (var scene in engine.LoadedScenes)
        {
            var roots = scene.Roots;
            for (int i = roots.Count - 1; i >= 0; i--) if (!roots[i].IsDestroyed) _stack.Push(roots[i].Transform);
            while (_stack.TryPop(out var t))
            {
                var obj = t.SceneObject;
                if (obj.IsDestroyed) continue;
                Add(obj.Name);
                Add(obj.ActiveSelf ? 1u : 0u);
                Add(t.LocalPosition);
                Add(t.LocalRotation);
                Add(t.LocalScale);
                if (obj.GetComponent<Text>() is { } text) Add(text.Content);
                for (int c = t.ChildCount - 1; c >= 0; c--) _stack.Push(t.GetChild(c));
            }
        }
        return _hash;
    }

    private void Add(uint value)
    {
        for (int i = 0; i < 4; i++, value >>= 8) _hash = (_hash ^ (value & 0xff)) * Prime;
    }

    private void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));
    private void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    private void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    private void Add(string text)
    {
        foreach (var c in text) Add((uint)c);
        Add(0xffffffffu);
    }
}
