using Fernwick.Engine;

namespace Fernwick.Host;

// Unpacking the built-in content: the decision. The copy routines are in CheckAndCopy.Copy.cs.
public partial class HitUpdateManager
{
    /// <summary>The preference holding the application version whose built-in content was last copied.</summary>
    public const string AppVersionEventKey = "HitUpdateManager__AppVersionEvent";

    /// <summary>What the preference reads as before any copy recorded a version.</summary>
    public const string DefaultCopiedAppVersion = "1.0.1";

    /// <summary>
    /// Copies the built-in content into the data folder when it is due, before anything reads
    /// content: the first-start copy when the data folder holds no "dependency.json", the upgrade
    /// copy when the preference names an older application version than this one. Runs to the end
    /// on the calling (main) thread; the boot goes on whatever happens here.
    /// </summary>
    public void CheckAndCopy() => CheckAndCopy(null);

    /// <summary>As <see cref="CheckAndCopy()"/>, then calls <paramref name="onComplete"/> (also when
    /// the copy failed: errors are logged and the boot goes on).</summary>
    public void CheckAndCopy(Action? onComplete)
    {
        if (!File.Exists(Util.DataPath + Manifests.ModuleDependency.FileName))
        {
            FirstStartCopy();
        }
        else
        {
            try
            {
                var copied = Util.AppVersionToAppNumber(Preferences.GetString(AppVersionEventKey, DefaultCopiedAppVersion));
                var due = copied < AppConst.AppConfigNumber;
                Util.Log("检测是否需要解压" + due);
                if (due) UpgradeCopy();
            }
            catch (Exception e)
            {
                // An unreadable preference or a failing copy must not stop the boot; the content
                // already in the data folder is used as it is.
                Util.LogWarning("The built-in content was not checked or copied: " + e.Message);
            }
        }
        onComplete?.Invoke();
    }
}
