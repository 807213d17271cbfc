/*
 * Starts one dependency check on Awake, polls it from a coroutine so the game keeps running, and
 * logs any status but "Available" as an error.
 */
using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Services;

namespace Konvoi.Game.Services;

/// <summary>Asks the remote-configuration service to check what it depends on and logs the outcome.</summary>
public sealed class ServiceDependencyCheck : Behaviour
{
    protected override void Awake() => StartCoroutine(Check());

    IEnumerator Check()
    {
        var check = RemoteConfig.For(GameObject.Runtime).CheckDependenciesAsync();
        while (!check.IsCompleted) yield return null;
        // Result would throw on a failed or cancelled task, so both become "UnavailableOther"
        // instead.
        string status = check.IsCompletedSuccessfully ? check.Result : "UnavailableOther";
        if (status == "Available") Log.Info("Remote configuration dependencies resolved: " + status);
        else Log.Error("Could not resolve all remote configuration dependencies: " + status);
    }
}
