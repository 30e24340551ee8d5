/*
 * Selects whether CanvasScaler.ComputeScale returns a fixed factor or one derived from screen
 * size.
 */
namespace Zel.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
