using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>A JSON POST from a signed device: its checked fields and the key that makes it run at most once.</summary>
internal sealed record WriteRequest(BodyFields Fields, string ClientId, DeviceRecord Device, string Endpoint)
{
    public OnceKey OnceKey => new(Device.AccountId, ClientId, Endpoint);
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
        var (document, error) = await RequestBody.ReadJsonObjectAsync(context, options.Limits.MaxJsonBodyBytes);
        if (error is not null)
        {
            return error;
        }

        using (document)
        {
            var fields = new BodyFields(document!.RootElement);
            var clientId = fields.RequiredString("client_id", 64, Identifiers.IsClientId, "8 to 64 letters, digits, \"_\" or \"-\"");
            var device = RequestCaller.Of(context).Device
                ?? throw new InvalidOperationException("write endpoints must require a device");
            try
            {
                return await handle(new WriteRequest(fields, clientId, device, context.Request.Path.Value ?? ""));
            }
            catch (ClientIdConflictException ex)
            {
                return ApiResult.Conflict($"this client_id was already used for {ex.FirstEndpoint}");
            }
        }
    }
}
