using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>A JSON POST from a signed device: its checked fields and the key that makes it run at most once.</summary>
internal sealed record WriteRequest(BodyFields Fields, string ClientId, DeviceRecord Device, string Endpoint, string BodySha256)
{
    public OnceKey OnceKey => new(Device.AccountId, ClientId, Endpoint, BodySha256);
}

internal static class WriteRequests
{
    /// <summary>
    /// Reads the body under the size cap, takes its "client_id", and runs <paramref name="handle"/>. The handler
    /// reads its own fields and answers <see cref="BodyFields.ErrorResult"/> when any of them (or the client id) is bad.
    /// </summary>
    public static async Task<IResult> HandleAsync(
        HttpContext context, LumotuneServerOptions options, Func<WriteRequest, Task<IResult>> handle)
    {
        var (bytes, error) = await RequestBody.ReadBytesAsync(context, options.Limits.MaxJsonBodyBytes);
        if (error is not null)
        {
            return error;
        }

        (var document, error) = RequestBody.ParseObject(bytes!);
        if (error is not null)
        {
            return error;
        }

        // A retry sends the same bytes; a client id that comes back with other bytes is told apart from it.
        var bodySha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes!));

        using (document)
        {
            var fields = new BodyFields(document!.RootElement);
            var clientId = fields.RequiredString("client_id", 64, Identifiers.IsClientId, "8 to 64 letters, digits, \"_\" or \"-\"");
            var device = RequestCaller.Of(context).Device
                ?? throw new InvalidOperationException("write endpoints must require a device");
            try
            {
                return await handle(new WriteRequest(fields, clientId, device, context.Request.Path.Value ?? "", bodySha256));
            }
            catch (ClientIdConflictException ex)
            {
                return ApiResult.Conflict(ex.Message);
            }
        }
    }
}
