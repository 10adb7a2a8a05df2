/// <summary>Lobby requests sent without waiting whose failure changes nothing: the failure is observed and dropped.</summary>
internal static class QuietRequests
{
    public static void SendAndForget(this Task request) => request.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
}
