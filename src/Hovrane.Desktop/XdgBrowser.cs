using System.Diagnostics;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;

namespace Hovrane.Desktop;

/// <summary>Opens addresses with the desktop's default browser through xdg-open.</summary>
/// <remarks>Only absolute http and https addresses are opened, and the address is passed as one
/// argument (no shell), so an address from the server cannot run anything.</remarks>
public sealed class XdgBrowser : IExternalBrowser
{
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Info("not a web address, not opened: " + address);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("the browser could not be opened", e);
            return false;
        }
    }
}
