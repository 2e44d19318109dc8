using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarn.Server.Web;

internal sealed partial class WebApi
{
    private static readonly HashSet<string> UploadExtensions = new(StringComparer.OrdinalIgnoreCase) { ".csv", ".jpg", ".png" };

    /// <summary>Top-level array of [manor id, tribe id] pairs.</summary>
    private IResult ManorList(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        var list = new JsonArray();
        foreach (var m in _store.ManorsOf(c.UserId))
            list.Add(new JsonArray(Id(m.Id), Id(m.TribeId)));
        return Replies.Json(list);
    }

    private IResult QueryHousing(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        if (!long.TryParse(c.Body.Text("housingId"), NumberStyles.None, CultureInfo.InvariantCulture, out var manorId))
            return Replies.Fail("500", "庄园编号错误");
        var manor = _store.FindManor(manorId);
        if (manor is null) return Replies.Fail("500", "庄园不存在");
        // "msg" carries the layout address (empty for a manor never saved), as the editor reads it.
        return Replies.Envelope("200", manor.FileUrl, ("data", manor.FileUrl));
    }

    private IResult UpdateHousing(Call c)
    {
        if (!SameUser(c, "userId")) return WrongUser("500");
        if (!long.TryParse(c.Body.Text("housingId"), NumberStyles.None, CultureInfo.InvariantCulture, out var manorId))
            return Replies.Fail("500", "庄园编号错误");
        long.TryParse(c.Body.Text("campId"), NumberStyles.None, CultureInfo.InvariantCulture, out var tribe);
        var url = c.Body.Text("fileUrl") ?? "";
        // Only files this backend stored may become a layout: every visitor downloads it.
        if (!IsOwnUpload(url)) return Replies.Fail("500", "文件地址无效");
        var manor = _store.FindManor(manorId);
        if (manor is null || manor.UserId != c.UserId) return Replies.Fail("500", "庄园不存在");
        _store.SetManorFile(c.UserId, manorId, tribe == 0 ? manor.TribeId : tribe, url);
        return Replies.Envelope("200", "success");
    }

    private bool IsOwnUpload(string url)
    {
        var prefix = _uploadBase().AbsoluteUri;
        if (!url.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var name = url[prefix.Length..];
        return DownloadHost.IsGeneratedName(name) && File.Exists(Path.Combine(_settings.UploadFolder, name));
    }

    private async Task<IResult> Upload(HttpContext http)
    {
        if (_store.UserOfToken(http.Request.Headers["token"].ToString()) is not { } user) return Replies.NoToken();
        if (!http.Request.HasFormContentType) return Replies.Fail("500", "缺少文件", StatusCodes.Status400BadRequest);
        if (http.Request.ContentLength > _settings.UploadLimitBytes + 64 * 1024)
            return Replies.Fail("500", "文件过大", StatusCodes.Status413PayloadTooLarge);
        IFormFile? file;
        try
        {
            var form = await http.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions
            {
                MultipartBodyLengthLimit = _settings.UploadLimitBytes,
                ValueCountLimit = 16,
            }, http.RequestAborted);
            file = form.Files.GetFile("file");
        }
        catch (InvalidDataException)
        {
            return Replies.Fail("500", "文件过大或格式错误", StatusCodes.Status400BadRequest);
        }
        if (file is null || file.Length == 0) return Replies.Fail("500", "缺少文件", StatusCodes.Status400BadRequest);
        if (file.Length > _settings.UploadLimitBytes) return Replies.Fail("500", "文件过大", StatusCodes.Status413PayloadTooLarge);

        // The stored name is generated; only a known extension of the given name is kept.
        var ext = Path.GetExtension(file.FileName ?? "");
        if (!UploadExtensions.Contains(ext)) ext = ".csv";
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + ext.ToLowerInvariant();
        Directory.CreateDirectory(_settings.UploadFolder);
        var path = Path.Combine(_settings.UploadFolder, name);
        var temp = path + ".part";
        await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            await file.CopyToAsync(output, http.RequestAborted);
        File.Move(temp, path);
        var url = new Uri(_uploadBase(), name).AbsoluteUri;
        _log.Write($"upload by {user}: {name} ({file.Length} bytes)");
        return Replies.Envelope("200", url, ("data", url));
    }
}
