namespace zel.proj;

/// <summary>Prefixes of the host-to-Lua messages handed to the scripts' "gameCsMsg"; fields of a
/// payload are separated by "|".</summary>
public static class MSG_L_DEF
{
    public const string LUA_ERROR = "cs_lua_error|";
    public const string LOGIN_TIP = "cs_login_tip|";
    public const string LOGIN_VERSION = "cs_login_version|";
    public const string LOGIN_PRO_TXT = "cs_login_pro_txt|";
    public const string LOGIN_NEED_UPDATE = "cs_login_need_update|";
    public const string LOGIN_NEED_DOWNLOAD_NEWPACK = "cs_login_need_download_newpack|";
}
