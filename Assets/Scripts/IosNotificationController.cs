using Casus.Platform;

namespace Casus.Game;

/// <summary>The notification driver's counterpart for the other phone platform; it has no behaviour.</summary>
public sealed class IosNotificationController : Controller
{
}
