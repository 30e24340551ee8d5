/*
 * Chooses which typed characters InputField accepts, without filtering text set from code;
 * Password accepts what Standard does but displays asterisks.
 */
namespace Zel.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
