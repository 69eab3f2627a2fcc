/*
 * Numbers the account functions 1 to 10 without gaps, since FunctionDispatch ignores values below
 * LOGIN or above CLOSE_DEVICE_INFO.
 */
namespace Tidewharf.Shell.Channel;

/// <summary>The account functions <see cref="LoginManager.FunctionDispatch"/> runs.</summary>
public enum LoginType
{
    LOGIN = 1,
    SWITCH_ACCOUNT = 2,
    GUEST_ACCOUNT_BINDING = 3,
    CHECKOUT_IF_VISITORS = 4,
    QUERY_ACCOUNT_INFO = 5,
    UPDATE_ACCOUNT_NICKNAME = 6,
    CLOSE_ACCOUNT = 7,
    UNBIND_DOUYIN = 8,
    QUERY_DEVICE_PRIVACY_INFO = 9,
    CLOSE_DEVICE_INFO = 10,
}
