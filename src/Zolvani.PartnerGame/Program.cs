using Raylib_cs;
using Zolvani.PartnerGame;

var options = PartnerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Zolvani.PartnerGame: {error}");
    Console.Error.WriteLine(PartnerOptions.Usage);
    return 2;
}
var secret = PartnerSettings.Secret(options.PackageName);
if (secret is null)
{
    Console.Error.WriteLine($"Zolvani.PartnerGame: no signing secret for {options.PackageName}");
    return 2;
}

using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
var outbox = new PlayTimeOutbox(Path.Combine(options.DataDir, options.PackageName), options.Service, secret, http);
var clock = new PlayClock();
string status = "";
Task<FlushResult>? flush = null;

void Post(long seconds)
{
    // One postback per minute keeps each well inside the service's range.
    for (long left = seconds; left > 0; left -= 60) outbox.Record(options.PackageName, options.UserId, Math.Min(60, left));
}

void StartFlush()
{
    if (flush is { IsCompleted: false }) return;
    flush = outbox.FlushAsync();
}

// Whatever an earlier run could not send goes first.
StartFlush();

if (options.Headless)
{
    // Play without a window: the given seconds of play, posted minute by minute, then the rest.
    for (int s = 0; s < options.Seconds; s++) Post(clock.Add(1));
    Post(clock.TakeRest());
    if (flush is not null) await flush;
    var result = await outbox.FlushAsync();
    Console.WriteLine($"posted {options.Seconds} s: {result.Sent} sent, {result.Rejected} refused, {result.Pending} waiting");
    return result.Pending == 0 && result.Rejected == 0 ? 0 : 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(StarCatchGame.Width, StarCatchGame.Height, "Star Catch - a Zolvani partner game");
Raylib.SetTargetFPS(60);
var game = new StarCatchGame();
// Every catalogue game plays as Star Catch here; the title says which partner's play time is counted.
string title = options.PackageName.Split('.').Last() switch
{
    "starcatch" => "Star Catch",
    "bubblepop" => "Bubble Pop Garden",
    "rocketrun" => "Rocket Run",
    "tilemerge" => "Tile Merge 2048 Cats",
    "deepdive" => "Deep Dive",
    var other => other,
};
int frame = 0;
while (!Raylib.WindowShouldClose())
{
    float dt = Math.Min(Raylib.GetFrameTime(), 0.25f);
    if (!Raylib.IsWindowMinimized())
    {
        game.Update(dt);
        long due = clock.Add(dt);
        if (due > 0)
        {
            Post(due);
            StartFlush();
        }
    }
    if (flush is { IsCompleted: true } done)
    {
        if (done.Result.Pending > 0) status = $"{done.Result.Pending} minutes of play waiting for the service";
        else if (done.Result.Sent > 0) status = "play time sent";
        flush = null;
    }
    Raylib.BeginDrawing();
    game.Draw(title, status);
    Raylib.EndDrawing();
    if (++frame == options.Frames)
    {
        if (options.Screenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, options.Screenshot);
            Raylib.UnloadImage(image);
        }
        break;
    }
}
Raylib.CloseWindow();

// On exit: the rest of the play time, and a last try to send it (what fails waits in the data folder).
Post(clock.TakeRest());
if (flush is not null) await flush;
using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
try
{
    var last = await outbox.FlushAsync(limit.Token);
    Console.WriteLine($"play time: {last.Sent} sent, {last.Pending} waiting for the service");
}
catch (OperationCanceledException)
{
    Console.WriteLine("play time: the service did not answer; kept for the next start");
}
return 0;
