using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// A truck's evolution record (its stages, and the stage stored under "EvolutionTruck" followed by the truck id).
/// Only the record itself exists here, so that truck records can name it; the truck evolution adds its stages.
/// </summary>
public partial class EvolutionMeta : DataRecord
{
}
