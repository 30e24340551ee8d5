/*
 * Names two sizing choices; a field left unset is Unconstrained, the zero value.
 */
namespace Zel.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }
