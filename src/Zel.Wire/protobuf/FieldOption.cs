namespace Zel.Wire;

/// <summary>How a field's "option" text is acted on.</summary>
internal enum FieldOption : byte { Required, Optional, Repeated, Other }
