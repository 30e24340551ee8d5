namespace Zel.Engine;

/// <summary>What reading a saved member needs of the file being loaded.</summary>
internal interface IFieldReadContext
{
    /// <summary>The object of the same scene or template with that "id".</summary>
    SceneObject? FindById(string id);

    /// <summary>Names a field for messages: file, object, component and <paramref name="field"/>.</summary>
    string Describe(string field);

    /// <summary>An asset reference in <paramref name="field"/> did not resolve (already logged); the field reads null.</summary>
    void AssetMissing(string field, string reference);
}
