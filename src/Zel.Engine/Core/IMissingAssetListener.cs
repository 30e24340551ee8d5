namespace Zel.Engine;

/// <summary>
/// A component that wants to know, as it is loaded from a scene or template, that an asset reference in one
/// of its fields did not resolve (the loader has already logged file, object and reference). The field is
/// left null; the component can then tell "missing" from "empty on purpose", e.g. draw nothing instead of a
/// placeholder. Called after the field is set.
/// </summary>
public interface IMissingAssetListener
{
    /// <param name="field">The saved member's path in the component: "Sprite", "Options[2].Image".</param>
    /// <param name="reference">The reference as written, "bundle/asset".</param>
    void OnAssetMissing(string field, string reference);
}
