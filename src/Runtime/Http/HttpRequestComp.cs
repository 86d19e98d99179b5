using Moonhost.Engine;
using Moonhost.Engine.Http;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Http;

/// <summary>
/// Runs the engine requests of <see cref="HttpRequest"/>: each is stepped once per frame until it
/// is done, then its job resumes on the main thread. Lives on the persistent "HttpRequest" object.
/// </summary>
public sealed class HttpRequestComp : Behaviour
{
    public const string ObjectName = "HttpRequest";

    private static HttpRequestComp? instance;

    private readonly List<(HttpOperation Operation, TaskCompletionSource Done)> running = [];

    public int RunningCount => running.Count;

    /// <summary>The runner of the current loop, created on first use and never destroyed.</summary>
    public static HttpRequestComp Instance
    {
        get
        {
            var loop = EngineLoop.Current;
            if (instance == null || instance.IsDestroyed || instance.SceneObject.Loop != loop)
            {
                var host = new SceneObject(ObjectName);
                host.DontDestroyOnLoad();
                instance = host.AddComponent<HttpRequestComp>();
            }

            return instance;
        }
    }

    /// <summary>Sends the request; the task completes on the main thread in the frame it is seen done.</summary>
    public Task Run(HttpOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var done = new TaskCompletionSource();
        running.Add((operation, done));
        operation.Send();
        return done.Task;
    }

    protected override void Update()
    {
        for (int i = 0; i < running.Count;)
        {
            var (operation, done) = running[i];
            if (!operation.IsDone)
            {
                i++;
                continue;
            }

            running.RemoveAt(i);
            done.TrySetResult();
        }
    }
}
