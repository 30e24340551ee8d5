/*
 * Wrap is the zero value, so a field left unset wraps.
 */
namespace Zel.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
