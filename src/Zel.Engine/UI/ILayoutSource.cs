using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>Something that knows the size it would like (a grid, a text), read by a <see cref="SizeFitter"/>.</summary>
public interface ILayoutSource
{
    Vector2 PreferredSize { get; }
}
