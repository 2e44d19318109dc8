using Microsoft.Extensions.Logging;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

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
        var url = FileAddress(manor.FileUrl);
        return Replies.Envelope("200", url, ("data", url));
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
        // Kept as the upload's name: its address follows the backend's port of the day, so a layout saved in one run
        // still loads in the next.
        _store.SetManorFile(c.UserId, manorId, tribe == 0 ? manor.TribeId : tribe, url[_addresses.Uploads.AbsoluteUri.Length..]);
        return Replies.Envelope("200", "success");
    }

    /// <summary>A stored layout as an address: manors keep only the upload's name, whose address follows the
    /// backend's port of the day.</summary>
    private string FileAddress(string stored) =>
        stored.Length > 0 && DownloadHost.IsGeneratedName(stored) ? new Uri(_addresses.Uploads, stored).AbsoluteUri : stored;

    private bool IsOwnUpload(string url)
    {
        var prefix = _addresses.Uploads.AbsoluteUri;
        if (!url.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var name = url[prefix.Length..];
        return DownloadHost.IsGeneratedName(name) && File.Exists(Path.Combine(_settings.UploadFolder, name));
    }

    /// <summary>
    /// Multipart upload of the field "file". The client's byte upload names no file, so the field is read
    /// section by section rather than as a form file; its bytes go to a generated name, bounded in size.
    /// </summary>
    private async Task<IResult> Upload(HttpContext http, long user)
    {
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) ||
            !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase) ||
            HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 and <= 200 } boundary)
            return Replies.Fail("500", "缺少文件", StatusCodes.Status400BadRequest);

        // A body whose stated length is past the limit (with room for the form's own headers) is refused unread.
        if (http.Request.ContentLength > _settings.UploadLimitBytes + FormOverhead) return TooLarge();
        if (_store.UploadBytesOf(user) >= _settings.UploadQuotaBytes) return QuotaFull();

        Directory.CreateDirectory(_settings.UploadFolder);
        var reader = new MultipartReader(boundary, http.Request.Body) { HeadersLengthLimit = 8 * 1024 };
        try
        {
            for (var sections = 0; sections < 8; sections++)
            {
                var section = await reader.ReadNextSectionAsync(http.RequestAborted);
                if (section is null) break;
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) ||
                    !disposition.DispositionType.Equals("form-data") ||
                    HeaderUtilities.RemoveQuotes(disposition.Name).Value != "file")
                    continue;
                var given = HeaderUtilities.RemoveQuotes(disposition.FileName).Value ?? "";
                return await StoreUpload(user, section.Body, given, http.RequestAborted);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Replies.Fail("500", "文件格式错误", StatusCodes.Status400BadRequest);
        }
        return Replies.Fail("500", "缺少文件", StatusCodes.Status400BadRequest);
    }

    /// <summary>Bytes a multipart body may carry besides the file: boundaries and part headers.</summary>
    private const long FormOverhead = 16 * 1024;

    private static IResult TooLarge() => Replies.Fail("500", "文件过大", StatusCodes.Status413PayloadTooLarge);

    private static IResult QuotaFull() => Replies.Fail("500", "上传空间已满");

    private async Task<IResult> StoreUpload(long user, Stream body, string givenName, CancellationToken ct)
    {
        var room = _settings.UploadQuotaBytes - _store.UploadBytesOf(user);
        // The stored name is generated; only a known extension of the given name is kept.
        var ext = Path.GetExtension(givenName);
        if (!UploadExtensions.Contains(ext)) ext = ".csv";
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + ext.ToLowerInvariant();
        var path = Path.Combine(_settings.UploadFolder, name);
        var temp = path + ".part";
        long total = 0;
        try
        {
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += n;
                    if (total > _settings.UploadLimitBytes || total > room) break;
                    await output.WriteAsync(buffer.AsMemory(0, n), ct);
                }
            }
            if (total > _settings.UploadLimitBytes) return TooLarge();
            if (total > room) return QuotaFull();
            if (total == 0) return Replies.Fail("500", "缺少文件", StatusCodes.Status400BadRequest);
            File.Move(temp, path);
            _store.RecordUpload(name, user, total);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        var url = new Uri(_addresses.Uploads, name).AbsoluteUri;
        _log.LogInformation("upload by {User}: {Name} ({Bytes} bytes)", user, name, total);
        return Replies.Envelope("200", url, ("data", url));
    }
}
