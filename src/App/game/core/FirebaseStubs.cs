using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>A component without behaviour; its log operation does nothing.</summary>
public sealed class FirebaseHandler : Behaviour
{
    public static void Log(string message) { }
}

/// <summary>A component without behaviour.</summary>
public sealed class FirebaseAdmobPaidAdEvents : Behaviour { }

/// <summary>A component without behaviour.</summary>
public sealed class FirebaseMaxPaidEvents : Behaviour { }
