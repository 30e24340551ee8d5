namespace zel.proj;

/// <summary>What the layers below the Lua bridge ask of the scripts: a host-to-Lua message, and a start of the
/// scripts afresh (the update flow's, once the local version file is read or an update is in place).</summary>
internal interface IScriptChannel
{
    /// <summary>Hands the message to the scripts' "gameCsMsg" at once; dropped when there is none.</summary>
    void SendMessage(string message);

    /// <summary>Starts Lua afresh on the resources now in place: "gameInit", then "gameEnterScene".</summary>
    void StartScripts();
}
