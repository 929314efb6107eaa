namespace IdleParty.Game.Util;

/// <summary>
/// Runs a process-wide registration (templates shared by every host) exactly once. Hosts may start on several
/// threads at once: a second caller waits for the first to finish, and the registration counts as done only once
/// it has run through, so a registration that throws is tried again by the next caller.
/// </summary>
public sealed class RegisterOnce
{
    private readonly object _gate = new();
    private bool _done;

    public void Run(Action register)
    {
        lock (_gate)
        {
            if (_done) return;
            register();
            _done = true;
        }
    }
}
