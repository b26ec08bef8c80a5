/*
 * The binding's C side: every host C function and the class and instance metamethods.
 *
 * A bound member is a C closure whose first upvalue is its slot. The closure calls the managed dispatcher
 * through a function pointer; the dispatcher never raises (a Lua error is a longjmp, and .NET on Linux cannot
 * be unwound by one). It returns the number of results, or a negative code with the error message on top of
 * the stack, and the error is raised here, after every managed frame has returned.
 *
 * Built by the engine's project against KeraLua's liblua54.so (the library the runtime loads), so the
 * lua_* symbols below resolve to that one copy of Lua. Lua 5.4's public API, declared here as lua.h has it.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4

extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_copy(lua_State *L, int from, int to);
extern int lua_type(lua_State *L, int idx);
extern int lua_isinteger(lua_State *L, int idx);
extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int lua_rawget(lua_State *L, int idx);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern const char *luaL_tolstring(lua_State *L, int idx, size_t *len);
extern int luaL_error(lua_State *L, const char *fmt, ...);

/* What the dispatcher returns instead of a result count: raise the message on top, with or without the caller's position. */
#define NIMBO_RAISE_WHERE (-1)
#define NIMBO_RAISE (-2)

typedef int (*nimbo_host)(lua_State *L, int slot);

static nimbo_host host;

/* Kept out of line: the no-error path of every call is a call and a compare. */
__attribute__((noinline, cold)) static int fail(lua_State *L, int code)
{
    if (code == NIMBO_RAISE_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        /* As error(message, 2) from a Lua wrapper: level 1 is the code that called the member. */
        luaL_where(L, 1);
        lua_rotate(L, -2, 1);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static inline int run(lua_State *L, int slot)
{
    int n = host(L, slot);
    return n >= 0 ? n : fail(L, n);
}

static inline int upvalue_slot(lua_State *L, int i)
{
    return (int)lua_tointegerx(L, lua_upvalueindex(i), NULL);
}

/* A bound member. Upvalues: slot[, a delegate's box]. */
static int nimbo_call(lua_State *L)
{
    return run(L, upvalue_slot(L, 1));
}

/* __call of a class table: the constructor without the class table itself. Upvalue: the constructor's slot. */
static int nimbo_construct(lua_State *L)
{
    lua_rotate(L, 1, -1);
    lua_settop(L, -2);
    return run(L, upvalue_slot(L, 1));
}

/*
 * __index of a class table, called by the VM with (table, name). Upvalue: static getters (name -> slot).
 * Unknown names read as nil. A static getter reads nothing from the stack.
 */
static int nimbo_class_index(lua_State *L)
{
    if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNUMBER) return 0;
    return run(L, (int)lua_tointegerx(L, -1, NULL));
}

/*
 * For __newindex (object or table, name, value): calls the setter the table at upvalue 1 names with the value
 * moved to stack position `at` (a static setter reads it at 1, an instance setter at 2, after self).
 * Returns 0, with the stack as it came, when there is no such setter.
 */
static int set_member(lua_State *L, int at)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNUMBER) {
        lua_settop(L, 3);
        return 0;
    }
    int slot = (int)lua_tointegerx(L, -1, NULL);
    lua_copy(L, 3, at);
    lua_settop(L, at);
    run(L, slot);
    return 1;
}

/* Raises "read-only" when the getters at upvalue `getters` know the name at 2. */
static void refuse_read_only(lua_State *L, int getters, const char *name)
{
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(getters)) != LUA_TNIL)
        luaL_error(L, "member '%s' of %s is read-only", luaL_tolstring(L, 2, NULL), name);
    lua_settop(L, 3);
}

/* __newindex of a class table. Upvalues: static setters, static getters (name -> slot), the class name. */
static int nimbo_class_newindex(lua_State *L)
{
    if (set_member(L, 1)) return 0;
    refuse_read_only(L, 2, lua_tolstring(L, lua_upvalueindex(3), NULL));
    /* Scripts may keep fields of their own on a class table; they never reach the host. */
    lua_rawset(L, 1);
    return 0;
}

/*
 * __index of a host instance, called by the VM with (object, key). Upvalues: members (name -> method, or
 * name -> getter slot), the indexer's getter slot or nil. Members have string names, so an integer key can
 * only be the indexer's. A method is returned as it is; a getter reads only the object at 1.
 */
static int nimbo_instance_index(lua_State *L)
{
    if (lua_isinteger(L, 2)) {
        if (lua_type(L, lua_upvalueindex(2)) != LUA_TNUMBER) return 0;
        return run(L, upvalue_slot(L, 2));
    }
    if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNUMBER) return 1;
    return run(L, (int)lua_tointegerx(L, -1, NULL));
}

/*
 * __newindex of a host instance. Upvalues: setters (name -> slot), getters (name -> slot), the indexer's
 * setter slot or nil, the class name.
 */
static int nimbo_instance_newindex(lua_State *L)
{
    if (set_member(L, 2)) return 0;
    if (lua_isinteger(L, 2) && lua_type(L, lua_upvalueindex(3)) == LUA_TNUMBER) {
        run(L, upvalue_slot(L, 3));
        return 0;
    }
    const char *name = lua_tolstring(L, lua_upvalueindex(4), NULL);
    refuse_read_only(L, 2, name);
    return luaL_error(L, "%s has no member '%s' to set", name, luaL_tolstring(L, 2, NULL));
}

typedef struct {
    lua_CFunction call, construct, class_index, class_newindex, instance_index, instance_newindex;
} nimbo_functions;

/* Sets the dispatcher (once per process, before any state uses these functions) and hands out the functions. */
void nimbo_lua_open(nimbo_host dispatcher, nimbo_functions *out)
{
    host = dispatcher;
    out->call = nimbo_call;
    out->construct = nimbo_construct;
    out->class_index = nimbo_class_index;
    out->class_newindex = nimbo_class_newindex;
    out->instance_index = nimbo_instance_index;
    out->instance_newindex = nimbo_instance_newindex;
}
