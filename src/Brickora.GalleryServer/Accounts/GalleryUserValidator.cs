/*
 * Decides whether an account may be stored: one that is not anonymous, or that carries an address,
 * goes through the framework's full check, while the rest have only their name tested for presence
 * and for another owner.
 */
using Brickora.GalleryServer.Data;
using Microsoft.AspNetCore.Identity;

namespace Brickora.GalleryServer.Accounts;

/// <summary>E-mail accounts need a unique, valid address; anonymous accounts have none and need only their unique name.</summary>
public sealed class GalleryUserValidator(IdentityErrorDescriber errors) : UserValidator<GalleryUser>(errors)
{
    public override async Task<IdentityResult> ValidateAsync(UserManager<GalleryUser> manager, GalleryUser user)
    {
        if (!user.IsAnonymous || user.Email is not null) return await base.ValidateAsync(manager, user);
        var name = await manager.GetUserNameAsync(user);
        if (string.IsNullOrWhiteSpace(name)) return IdentityResult.Failed(Describer.InvalidUserName(name));
        var owner = await manager.FindByNameAsync(name);
        // The name also finds the user itself when an existing account is validated again, so only
        // a different id counts as a duplicate.
        if (owner is not null && await manager.GetUserIdAsync(owner) != await manager.GetUserIdAsync(user))
            return IdentityResult.Failed(Describer.DuplicateUserName(name));
        return IdentityResult.Success;
    }
}
