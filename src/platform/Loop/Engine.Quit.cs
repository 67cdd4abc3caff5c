namespace Arrowsong.Platform.Loop;

public sealed partial class Engine
{
    /// <summary>True once the game has asked to end; the host finishes the frame and closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame (a menu's "Quit").</summary>
    public void RequestQuit()
    {
        if (!QuitRequested)
        {
            Log.Info("quit requested");
        }

        QuitRequested = true;
    }
}
