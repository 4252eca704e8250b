namespace Contrail.EndToEnd.Tests;

/// <summary>A test that needs a display (an X server, e.g. under xvfb-run); skipped with a note when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY set: run the tests under xvfb-run (as .ci/run does) to test the real window";
        }
    }
}
