namespace Kavarix.Engine.Routines;

/// <summary>Something a routine can yield to wait on; checked once per frame.</summary>
public interface IWaitInstruction
{
    bool KeepWaiting(GameLoop loop);
}
