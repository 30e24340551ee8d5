/*
 * Names three matching modes; MatchWidthOrHeight comes first and is the default value.
 */
namespace Zel.Engine.UI;

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }
