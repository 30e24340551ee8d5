using Microsoft.AspNetCore.Http;

namespace Zel.DevServer.Avatars;

/// <summary>GET /avatars/NAME.png on the development HTTP server: the picture <see cref="AvatarPicture"/> makes
/// from NAME (percent-decoded). A name that is empty or too long is a 400; nothing is read from disk.</summary>
public static class AvatarRoute
{
    public const string Prefix = "/avatars/";

    /// <summary>Answers the request when it asks for an avatar; false leaves it to the other routes.</summary>
    public static async Task<bool> TryAnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || !path.EndsWith(".png", StringComparison.Ordinal)) return false;
        var name = path[Prefix.Length..^".png".Length];
        if (name.Length == 0 || name.Length > AvatarPicture.MaxNameLength || name.Contains('/'))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return true;
        }
        var png = AvatarPicture.Png(name);
        context.Response.ContentType = "image/png";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = png.Length;
        if (!HttpMethods.IsHead(context.Request.Method)) await context.Response.Body.WriteAsync(png, context.RequestAborted);
        return true;
    }
}
