-- The numbers of the scene manager's control events, as AddEvent takes them.
return {
    CLICK = 1,
    SCROLL = 2,
    TOGGLE = 3,
    SLIDER = 4,
    INPUT_END = 7,
    INPUT_CHANGE = 8,
    DROPDOWN = 9,
}
