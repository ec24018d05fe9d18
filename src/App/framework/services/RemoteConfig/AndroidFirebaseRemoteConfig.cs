namespace Halcyra.Firebase.Android;

/// <summary>
/// Remote configuration on Android. The Java bridge is not wired yet: initialization confirms at once and every
/// fetch fails, so callers take their fail path and keep their defaults.
/// </summary>
public sealed class AndroidFirebaseRemoteConfig : NativeFirebaseRemoteConfig<string, DummyProxy>
{
    protected override bool ParseDataFromResult(string fetchData) => false;

    protected override void NativeFetchCall() => PostToMainThread(() => OnFetchFailed("The remote-configuration bridge is not available."));
}
