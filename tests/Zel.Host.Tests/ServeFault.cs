namespace HostTests;

/// <summary>How the test update server answers one file.</summary>
public enum ServeFault { None, Missing, ServerError, ServerGoesDown, HalfThenWait, UndecodableDeflate }
