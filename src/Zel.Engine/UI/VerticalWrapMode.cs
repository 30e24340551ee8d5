/*
 * Chooses whether Text hides the lines beyond its rectangle's height or shows them all.
 */
namespace Zel.Engine.UI;

public enum VerticalWrapMode { Truncate, Overflow }
