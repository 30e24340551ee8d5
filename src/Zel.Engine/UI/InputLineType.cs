/*
 * Decides whether Enter submits an InputField or inserts a newline; SingleLine is the default.
 */
namespace Zel.Engine.UI;

public enum InputLineType { SingleLine, MultiLine }
