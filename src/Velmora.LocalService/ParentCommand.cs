using System.Globalization;
using System.Net;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService;

/// <summary>
/// The parent's side while this service sends no mail: "parent verify --service URL ..." confirms a
/// child's parent link as the parent following the mail's link would, against a development or test
/// service. The parent's account (made at the first verify, its password checked after) becomes the
/// link's parent, so the certificates that waited for the address and every later one are recorded
/// as sent to that parent. Exit code 0 on
/// success, 2 on bad arguments, 1 when the service refused.
/// </summary>
public static class ParentCommand
{
    public const string Usage = """
Usage: Velmora.LocalService parent verify --service URL --username NAME --password PASSWORD --child NAME --email ADDRESS
  verify   confirms the child's parent link to ADDRESS for the parent's account NAME (made when new)
""";

    /// <summary>Runs the command with <paramref name="args"/> (after "parent"), writing what it did to <paramref name="output"/>.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (args is not ["verify", ..] || !TeacherCommand.TryOptions(args, out var options)
            || !options.TryGetValue("service", out var service) || !Uri.TryCreate(service, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https")
            || !options.TryGetValue("username", out var username) || !options.TryGetValue("password", out var password)
            || !options.TryGetValue("child", out var child) || !options.TryGetValue("email", out var email))
        {
            await errors.WriteAsync(Usage).ConfigureAwait(false);
            return TeacherCommand.BadArguments;
        }

        using var http = new HttpClient(handler ?? new HttpClientHandler()) { BaseAddress = baseUri };
        using var reply = await http.PostAsync("/_dev/parents/verify", TeacherCommand.Json(new JObject
        {
            ["username"] = username,
            ["password"] = password,
            ["child"] = child,
            ["email"] = email,
        })).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode)
        {
            var why = reply.StatusCode switch
            {
                HttpStatusCode.NotFound => "the child has no parent link to that address",
                HttpStatusCode.Forbidden => "the service verifies only in development or test mode, for the parent's own account and password",
                _ => "the request was not understood",
            };
            await errors.WriteLineAsync("The service verified nothing (" + ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture) + "): " + why + ".").ConfigureAwait(false);
            return TeacherCommand.Refused;
        }

        var made = JObject.Parse(await reply.Content.ReadAsStringAsync().ConfigureAwait(false));
        await output.WriteLineAsync("parent " + made.Value<long>("parent").ToString(CultureInfo.InvariantCulture) + " verified for child " + made.Value<long>("child").ToString(CultureInfo.InvariantCulture)
            + ", " + made.Value<int>("mails").ToString(CultureInfo.InvariantCulture) + " waiting certificate mail(s) sent").ConfigureAwait(false);
        return TeacherCommand.Done;
    }
}
