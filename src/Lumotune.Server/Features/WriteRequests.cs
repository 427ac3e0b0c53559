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
    /// A client id already stored wins over every check of the handler: a refused write is looked up and, when it
    /// was stored, answered by <paramref name="answer"/> from the stored outcome, so a retry that reaches another
    /// instance (one whose catalogue may not have the stage yet) is replayed, never refused.
    /// </summary>
    public static async Task<IResult> HandleAsync<T>(
        HttpContext context, LumotuneServerOptions options, Func<WriteRequest, Task<IResult>> handle, Func<T, IResult> answer)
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
                var result = await handle(new WriteRequest(fields, clientId, device, context.Request.Path.Value ?? "", bodySha256));
                if (result is ApiResult { IsRefusal: true } && fields.IsValid)
                {
                    // Refused here, perhaps stored already: a retry that reached an instance whose catalogue lacks the
                    // stage (just started, or re-packed) is answered as the first time. Fresh writes never pay this.
                    var key = new OnceKey(device.AccountId, clientId, context.Request.Path.Value ?? "", bodySha256);
                    var store = context.RequestServices.GetRequiredService<ILumotuneStore>();
                    if (await store.FindStoredOutcomeAsync<T>(key, context.RequestAborted) is { } stored)
                    {
                        return answer(stored.Value);
                    }
                }

                return result;
            }
            catch (ClientIdConflictException ex)
            {
                return ApiResult.Conflict(ex.Message);
            }
        }
    }
}
