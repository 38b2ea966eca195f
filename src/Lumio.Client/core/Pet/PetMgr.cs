using Lumio.Client;

namespace Pet;

/// <summary>A module that has no behaviour beyond the base; states may list it.</summary>
public sealed class PetMgr : BaseModule<PetMgr>
{
}
