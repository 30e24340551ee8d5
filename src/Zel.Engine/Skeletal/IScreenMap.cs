using System.Numerics;

namespace Zel.Engine.Skeletal;

/// <summary>Maps a point of the drawing object's local space to the screen.</summary>
internal interface IScreenMap
{
    Vector2 ToScreen(Vector3 world);
}
