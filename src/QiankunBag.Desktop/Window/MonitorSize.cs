using QiankunBag.Engine;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>The monitor the window is on, as raylib reports it.</summary>
internal sealed class MonitorSize : IDisplaySize
{
    public Int2 DisplaySize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return new Int2(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }
}
