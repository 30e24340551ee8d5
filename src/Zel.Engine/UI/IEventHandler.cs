namespace Zel.Engine.UI;

/// <summary>Marks a component that receives user-interface events. An event goes to the nearest object,
/// from the one hit upwards, that has an enabled component handling its kind.</summary>
public interface IEventHandler { }
