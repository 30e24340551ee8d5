/*
 * Picks which way GridLayout fills first: Horizontal, the zero value, fills row by row.
 */
namespace Zel.Engine.UI;

public enum GridAxis { Horizontal, Vertical }
