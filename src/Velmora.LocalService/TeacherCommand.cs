/*
 * Runs one teacher command line against a running service over HTTP and turns the outcome into an
 * exit code. RunAsync reads the arguments as name and value pairs through TryOptions, then either
 * creates a teacher straight away or signs in first and sends one further request for the chosen
 * command. That request relies on the session the sign-in opened, so both go through the same
 * HttpClient. A command that succeeds prints its result and returns inside its own branch, while a
 * refused one falls through to the shared error line at the end. CallAsync gives each branch a
 * JSON object to test, even when the service answered with something else.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService;

/// <summary>
/// The teacher's side until teachers have tools of their own: "teacher COMMAND --service URL ..."
/// talks to a running service as a teacher would. "create-teacher" makes a teacher account and
/// prints its class code (a development or test service only); "create-assignment" makes an
/// assignment of a minigame step, a timed play in the world and the way back; "pause", "resume",
/// "stop", "restart" and "skip" act on the class's plays of one assignment (or one student's with
/// --student ID); "set-focus" and "set-limit" set the class's subject areas and daily quest time,
/// "set-classroom" the classroom's theme and motto. Exit code 0 on success, 2 on bad arguments, 1 when the service refused.
/// </summary>
public static class TeacherCommand
{
    public const int Done = 0;
    public const int Refused = 1;
    public const int BadArguments = 2;

    public const string Usage = """
Usage: Velmora.LocalService teacher COMMAND --service URL --username NAME --password PASSWORD [options]
  create-teacher     [--name "Ms Bee"]                       makes a teacher and prints its class code
  create-assignment  [--title NAME] [--timed SECONDS] [--days N]  minigame, timed play in the world, back to the world
  pause | resume | stop | restart | skip  --assignment ID [--student ID]
  set-focus          --subjects math,science                 the subject areas the class focuses on
  set-limit          --minutes N                             the class's daily quest time in the world (0: none)
  set-classroom      [--theme N] [--motto N]                  the classroom's theme and motto the students see
""";

    /// <summary>
    /// Each word is both the command typed and the Action value sent to the service unchanged, so a
    /// word added here must be one the service accepts.
    /// </summary>
    private static readonly string[] Controls = ["pause", "resume", "stop", "restart", "skip"];

    /// <summary>Runs the command with <paramref name="args"/> (after "teacher"), writing what it did to <paramref name="output"/>.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        // The empty check comes first because TryOptions starts at the second argument and the
        // command is read from args[0] later. The scheme test is needed since an absolute URI can
        // also be a file path or another protocol, which HttpClient cannot post to.
        if (args.Count == 0 || !TryOptions(args, out var options) || !options.TryGetValue("service", out var service)
            || !options.TryGetValue("username", out var username) || !options.TryGetValue("password", out var password)
            || !Uri.TryCreate(service, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
        {
            await errors.WriteAsync(Usage).ConfigureAwait(false);
            return BadArguments;
        }

        var cookies = new CookieContainer();
        // The cookie container carries the sign-in over to the next request. A handler passed in
        // is used as it is, without this container, so it has to keep cookies itself if the
        // service needs them; it is also disposed together with the client. Request paths start
        // with a slash, so a path in the service URL is dropped.
        using var http = new HttpClient(handler ?? new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = baseUri };
        var command = args[0];
        // Handled before the sign-in, because the account named by the username does not exist
        // yet.
        if (command == "create-teacher")
        {
            // This path lies outside the /api/services prefix that CallAsync adds, and the outcome
            // is read from the HTTP status instead of a Success field. Without --name the name is
            // sent as null.
            using var made = await http.PostAsync("/_dev/teachers", Json(new JObject { ["username"] = username, ["password"] = password, ["name"] = options.GetValueOrDefault("name") })).ConfigureAwait(false);
            if (!made.IsSuccessStatusCode)
            {
                await errors.WriteLineAsync("The service made no teacher (" + ((int)made.StatusCode).ToString(CultureInfo.InvariantCulture) + "): it makes teachers only in development or test mode, for a new name.").ConfigureAwait(false);
                return Refused;
            }

            var teacher = JObject.Parse(await made.Content.ReadAsStringAsync().ConfigureAwait(false));
            await output.WriteLineAsync("teacher " + teacher.Value<long>("id").ToString(CultureInfo.InvariantCulture) + " code " + teacher.Value<string>("code")).ConfigureAwait(false);
            return Done;
        }

        // The device id is new on each run, so the service sees every run as another device.
        var login = await CallAsync(http, "/auth/login", new JObject { ["Username"] = username, ["Password"] = password, ["ApiRequirement"] = "0.1", ["DeviceId"] = Guid.NewGuid().ToString() }).ConfigureAwait(false);
        // A reply with no Success field reads as false, so it counts as a refusal.
        if (login.Value<bool>("Success") != true)
        {
            await errors.WriteLineAsync("Sign-in refused: " + login.Value<string>("Error")).ConfigureAwait(false);
            return Refused;
        }

        JObject reply;
        if (command == "create-assignment")
        {
            // Without options the timed play lasts 900 seconds and the assignment 7 days. The
            // accepted ranges are 1 to 10800 seconds and 1 to 365 days; a value outside them
            // prints the usage instead of being clamped.
            if (!Number(options, "timed", 15 * 60, 1, 3 * 60 * 60, out var timed) || !Number(options, "days", 7, 1, 365, out var days))
            {
                await errors.WriteAsync(Usage).ConfigureAwait(false);
                return BadArguments;
            }

            // Read once so that start and end differ by exactly the number of days asked for.
            var now = DateTime.UtcNow;
            reply = await CallAsync(http, "/zentrel/assignment/create_assignment", new JObject
            {
                ["ApiRequirement"] = "0.0.1",
                ["Mode"] = "class",
                ["Name"] = options.GetValueOrDefault("title") ?? "Number quest",
                ["StartTime"] = now,
                ["EndTime"] = now.AddDays(days),
                ["Activities"] = new JArray(
                    new JObject { ["Type"] = "MINI_GAME", ["Order"] = 1 },
                    new JObject { ["Type"] = "VELMORA_ACTIVITY", ["Order"] = 2, ["PlayDurationSeconds"] = timed },
                    new JObject { ["Type"] = "EXIT", ["Order"] = 3 }),
            }).ConfigureAwait(false);
            if (reply.Value<bool>("Success") == true)
            {
                await output.WriteLineAsync("assignment " + reply["Data"]?["CreateAssignment"]?.Value<string>("Id")).ConfigureAwait(false);
                return Done;
            }
        }
        else if (command == "set-focus" && options.TryGetValue("subjects", out var subjects))
        {
            // Blank entries are dropped and names trimmed: "math, science," sends math and
            // science. A lone comma sends an empty list.
            var names = new JArray(subjects.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            reply = await CallAsync(http, "/zentrel/teacher/set_focus_areas", new JObject { ["SubjectAreas"] = names }).ConfigureAwait(false);
            if (reply.Value<bool>("Success") == true)
            {
                await output.WriteLineAsync("focus " + string.Join(",", names)).ConfigureAwait(false);
                return Done;
            }
        }
        else if (command == "set-limit" && options.TryGetValue("minutes", out var minutesText))
        {
            // Digits alone are accepted, so "-5" and "+5" print the usage, while 0 passes.
            if (!int.TryParse(minutesText, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes))
            {
                await errors.WriteAsync(Usage).ConfigureAwait(false);
                return BadArguments;
            }

            reply = await CallAsync(http, "/zentrel/teacher/set_playtime_limit", new JObject { ["Minutes"] = minutes }).ConfigureAwait(false);
            if (reply.Value<bool>("Success") == true)
            {
                await output.WriteLineAsync("limit " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes a day").ConfigureAwait(false);
                return Done;
            }
        }
        else if (command == "set-classroom")
        {
            // The classroom's look as the teacher's own state, the record the academy reads for the class.
            if (!Number(options, "theme", 0, 0, byte.MaxValue, out var theme) || !Number(options, "motto", 0, 0, byte.MaxValue, out var motto))
            {
                await errors.WriteAsync(Usage).ConfigureAwait(false);
                return BadArguments;
            }

            reply = await CallAsync(http, "/zentrel/dynamic_state/save_user_state", new JObject
            {
                ["ApiRequirement"] = "0.0.1",
                ["Key"] = "qel.vlm.clrm.custom",
                ["Version"] = 1,
                ["Data"] = new JObject { ["ThemeID"] = theme, ["MottoID"] = motto },
            }).ConfigureAwait(false);
            if (reply.Value<bool>("Success") == true)
            {
                await output.WriteLineAsync("classroom theme " + theme.ToString(CultureInfo.InvariantCulture) + " motto " + motto.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
                return Done;
            }
        }
        else if (Controls.Contains(command) && options.TryGetValue("assignment", out var assignment))
        {
            var body = new JObject { ["AssignmentId"] = assignment, ["Action"] = command };
            // StudentId is added to the body only when the option is given; its absence is what
            // addresses the whole class.
            if (options.TryGetValue("student", out var student))
            {
                if (!long.TryParse(student, NumberStyles.None, CultureInfo.InvariantCulture, out var studentId))
                {
                    await errors.WriteAsync(Usage).ConfigureAwait(false);
                    return BadArguments;
                }

                body["StudentId"] = studentId;
            }

            reply = await CallAsync(http, "/zentrel/teacher/control_assignment", body).ConfigureAwait(false);
            if (reply.Value<bool>("Success") == true)
            {
                await output.WriteLineAsync(command + " sent to " + reply["Data"]?.Value<int>("Students").ToString(CultureInfo.InvariantCulture) + " student(s)").ConfigureAwait(false);
                return Done;
            }
        }
        else
        {
            await errors.WriteAsync(Usage).ConfigureAwait(false);
            return BadArguments;
        }

        // Reached when a request was sent and its reply lacked a true Success. A missing Error or
        // Message prints as nothing.
        await errors.WriteLineAsync("Refused: " + reply.Value<string>("Error") + " " + reply.Value<string>("Message")).ConfigureAwait(false);
        return Refused;
    }

    /// <summary>
    /// Starts after the command and steps by two: "pause --assignment 12" gives assignment = 12.
    /// Names are case-sensitive, a repeated name keeps its last value, and unknown names are stored
    /// without complaint.
    /// </summary>
    internal static bool TryOptions(IReadOnlyList<string> args, out Dictionary<string, string> options)
    {
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Count; i += 2)
        {
            // The bounds test must precede the read of args[i + 1], or a trailing name without a
            // value would throw.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                return false;
            }

            options[args[i][2..]] = args[i + 1];
        }

        return true;
    }

    private static bool Number(Dictionary<string, string> options, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        // An absent option succeeds with the fallback, which is not itself checked against the
        // range. On false, value may hold 0 or the out-of-range number, so callers must not use
        // it.
        return !options.TryGetValue(name, out var text)
            || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max);
    }

    internal static StringContent Json(JObject body) => new(body.ToString(Newtonsoft.Json.Formatting.None), Encoding.UTF8, "application/json");

    private static async Task<JObject> CallAsync(HttpClient http, string path, JObject body)
    {
        using var response = await http.PostAsync("/api/services" + path, Json(body)).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        try
        {
            // The HTTP status is ignored when the body is a JSON object, so an error reply keeps
            // its own Error and Message.
            return JObject.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // An empty body, an HTML page or a JSON array ends here: a 404 page becomes Success
            // false with Error "http_404". Connection failures are not caught and reach the caller
            // of RunAsync.
            return new JObject { ["Success"] = false, ["Error"] = "http_" + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) };
        }
    }
}
