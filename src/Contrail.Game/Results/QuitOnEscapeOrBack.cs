using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Quits the application when the back key goes down (scenes without a back stack).</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (DeviceInput.BackPressed)
        {
            Application.Quit();
        }
    }
}
